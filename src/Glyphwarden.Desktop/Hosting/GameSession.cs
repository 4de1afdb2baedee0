using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Checks;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Desktop.Platform;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>A failure while starting, told to the user as one line.</summary>
internal sealed class StartupException(string message) : Exception(message);

/// <summary>
/// One run of the game, the same for the window and the headless run: the data directory, the
/// log, the preferences, the runtime with the game's content installed, the first scene, and the
/// replay when one is fed.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private readonly LocalLeaderboard? leaderboard;
    private readonly ContentWatcher? watcher;

    private GameSession(Runtime runtime, string contentRoot, string dataDir, DesktopPlatform platform, ReplayPlayer? replay, ControlRouter controls, DeviceInput devices, LocalLeaderboard? leaderboard, ReplayStart? start, LiveReload? reload)
    {
        LiveReload = reload;
        if (reload != null) watcher = new ContentWatcher(contentRoot, reload, runtime.Log);
        BeganIn = start;
        this.leaderboard = leaderboard;
        Runtime = runtime;
        ContentRoot = contentRoot;
        DataDir = dataDir;
        Platform = platform;
        Replay = replay;
        Controls = controls;
        Devices = devices;
    }

    public Runtime Runtime { get; }
    public string ContentRoot { get; }
    public string DataDir { get; }
    public DesktopPlatform Platform { get; }
    public ReplayPlayer? Replay { get; }
    public ControlRouter Controls { get; }

    /// <summary>How the run began in a room with a fresh adventure (a replay's start line, or a recording in a room); null otherwise.</summary>
    public ReplayStart? BeganIn { get; }

    /// <summary>With --developer: reloads the scene when its files change. The hosts call it before each frame.</summary>
    public LiveReload? LiveReload { get; }

    /// <summary>The input layer: the window's devices and a replay's keys both go through it.</summary>
    public DeviceInput Devices { get; }
    public Log Log => Runtime.Log;

    /// <summary>Builds the session and requests its first scene.</summary>
    /// <param name="audio">Makes the audio output for the content root and log; null runs silent.</param>
    /// <exception cref="StartupException">The data directory, the content or the first scene cannot be used.</exception>
    public static GameSession Start(LaunchOptions options, ReplayScript? script, Func<string, Log, IAudioBackend?>? audio, Log? log = null, Func<string, string?>? environment = null, string? contentRoot = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        log ??= new Log();
        DataPaths paths;
        try
        {
            paths = DataPaths.Resolve(options.DataDir, environment);
            Directory.CreateDirectory(paths.Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"The data directory {options.DataDir ?? "(default)"} cannot be created: {e.Message}");
        }
        var dataDir = paths.Directory;
        log.OpenFile(paths.LogFile);

        // Another content folder when asked; a developer's run reads (and watches) the source tree's, where Tiled saves.
        contentRoot ??= options.Content != null ? Path.GetFullPath(options.Content)
            : options.Developer ? GameContent.FindSourceContentRoot() : GameContent.FindContentRoot();
        var platform = new DesktopPlatform(log, environment);
        var backend = audio?.Invoke(contentRoot, log);
        // A recording begun in a room begins as its replay will: with a fresh adventure.
        var start = script?.Start ?? (options.Record != null ? ReplayScript.StartOfScene(options.Scene) : null);
        if (script?.Start != null && options.Scene != null && options.Scene != start!.Scene)
            throw new StartupException($"{script!.Name} line {start.Line}: the replay begins in {start.Scene}, but --scene asks for {options.Scene}; leave out --scene.");
        var scene = start?.Scene ?? options.Scene ?? GameContent.StartScene;
        var settings = options.BuildSettings(environment);
        // The checks need no ranking; everything else gets the local leaderboard when no address is set.
        var leaderboard = CheckScenes.IsCheck(scene) ? null : LocalLeaderboard.StartIfUnset(settings, dataDir, log);
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            // A run begun in a room plays a fresh adventure of its own: the stored game and settings stay as they are.
            Prefs = start != null ? new MemoryPreferenceStore() : new SqlitePreferenceStore(paths.StoreFile, log),
            AudioBackend = backend,
            Platform = platform,
            Developer = options.Developer,
            Settings = settings,
            // The local leaderboard starts in the background: the first requests wait until it answers.
            HttpReady = leaderboard?.Started,
        });
        platform.Now = () => runtime.Time.RealTime;
        LiveReload? reload = null;
        if (CheckScenes.IsCheck(scene))
        {
            // The checks need nothing from the content, so they also run where it is broken.
            CheckScenes.Register(runtime, scene);
        }
        else
        {
            try
            {
                var library = GameContent.Install(runtime, contentRoot);
                if (options.Developer) reload = new LiveReload(runtime, library);
            }
            catch (Exception e)
            {
                runtime.Dispose();
                leaderboard?.Dispose();
                throw new StartupException($"The game's content under {contentRoot} cannot be loaded: {e.Message}");
            }
            if (!runtime.Scenes.Exists(scene))
            {
                var rooms = runtime.Scenes.SceneNames;
                var known = rooms.Concat([CheckScenes.Display, CheckScenes.Sound, CheckScenes.Mix]);
                runtime.Dispose();
                leaderboard?.Dispose();
                throw new StartupException(script?.Start != null
                    ? $"{script!.Name} line {start!.Line}: there is no room {scene}. Scenes: {string.Join(", ", rooms)}."
                    : $"There is no scene '{scene}'. Scenes: {string.Join(", ", known)}.");
            }
        }
        if (start != null) RoomStart.Begin(runtime, start.Room, start.From, start.Items);
        else runtime.Scenes.LoadScene(scene);
        var controls = new ControlRouter(runtime);
        var devices = new DeviceInput(runtime, controls);
        runtime.Scenes.SceneLoaded += _ => devices.SceneLoaded();
        var replay = script == null ? null : new ReplayPlayer(script, runtime, controls, devices);
        return new GameSession(runtime, contentRoot, dataDir, platform, replay, controls, devices, leaderboard, start, reload);
    }

    /// <summary>The address of the local leaderboard, when the game hosts one.</summary>
    public string? LocalLeaderboardAddress => leaderboard?.BaseAddress;

    /// <summary>Completes once the local leaderboard answers (true) or has failed (false); true at once when none is hosted.</summary>
    public Task<bool> LocalLeaderboardStarted => leaderboard?.Started ?? Task.FromResult(true);

    public void Dispose()
    {
        watcher?.Dispose();
        Runtime.Dispose();
        leaderboard?.Dispose();
        Log.Dispose();
    }
}
