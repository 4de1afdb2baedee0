using Glyphwarden.Content;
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

    private GameSession(Runtime runtime, string contentRoot, string dataDir, DesktopPlatform platform, ReplayPlayer? replay, ControlRouter controls, LocalLeaderboard? leaderboard)
    {
        this.leaderboard = leaderboard;
        Runtime = runtime;
        ContentRoot = contentRoot;
        DataDir = dataDir;
        Platform = platform;
        Replay = replay;
        Controls = controls;
    }

    public Runtime Runtime { get; }
    public string ContentRoot { get; }
    public string DataDir { get; }
    public DesktopPlatform Platform { get; }
    public ReplayPlayer? Replay { get; }
    public ControlRouter Controls { get; }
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

        contentRoot ??= GameContent.FindContentRoot();
        var platform = new DesktopPlatform(log, environment);
        var backend = audio?.Invoke(contentRoot, log);
        var scene = options.Scene ?? GameContent.StartScene;
        var settings = options.BuildSettings(environment);
        // The checks need no ranking; everything else gets the local leaderboard when no address is set.
        var leaderboard = CheckScenes.IsCheck(scene) ? null : LocalLeaderboard.StartIfUnset(settings, dataDir, log);
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Prefs = new SqlitePreferenceStore(paths.StoreFile, log),
            AudioBackend = backend,
            Platform = platform,
            Developer = options.Developer,
            Settings = settings,
        });
        platform.Now = () => runtime.Time.RealTime;
        if (CheckScenes.IsCheck(scene))
        {
            // The checks need nothing from the content, so they also run where it is broken.
            CheckScenes.Register(runtime, scene);
        }
        else
        {
            try
            {
                GameContent.Install(runtime, contentRoot);
            }
            catch (Exception e)
            {
                runtime.Dispose();
                leaderboard?.Dispose();
                throw new StartupException($"The game's content under {contentRoot} cannot be loaded: {e.Message}");
            }
            if (!runtime.Scenes.Exists(scene))
            {
                var known = runtime.Scenes.SceneNames.Concat([CheckScenes.Display, CheckScenes.Sound]);
                runtime.Dispose();
                leaderboard?.Dispose();
                throw new StartupException($"There is no scene '{scene}'. Scenes: {string.Join(", ", known)}.");
            }
        }
        runtime.Scenes.LoadScene(scene);
        var controls = new ControlRouter(runtime);
        var replay = script == null ? null : new ReplayPlayer(script, runtime, controls);
        return new GameSession(runtime, contentRoot, dataDir, platform, replay, controls, leaderboard);
    }

    /// <summary>The address of the local leaderboard, when the game hosts one.</summary>
    public string? LocalLeaderboardAddress => leaderboard?.BaseAddress;

    /// <summary>Completes once the local leaderboard answers (true) or has failed (false); true at once when none is hosted.</summary>
    public Task<bool> LocalLeaderboardStarted => leaderboard?.Started ?? Task.FromResult(true);

    public void Dispose()
    {
        Runtime.Dispose();
        leaderboard?.Dispose();
        Log.Dispose();
    }
}
