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

    /// <summary>
    /// Set when the run's first scene was a room or another scene than the start screen (--scene,
    /// a replay's start line) and it could not be built: the hosts end the run with exit 1 and this line.
    /// </summary>
    public string? FirstSceneFailure => firstSceneFailure.Value;

    private System.Runtime.CompilerServices.StrongBox<string?> firstSceneFailure = new();

    /// <summary>With --developer: reloads the scene when its files change. The hosts call it before each frame.</summary>
    public LiveReload? LiveReload { get; }

    /// <summary>The input layer: the window's devices and a replay's keys both go through it.</summary>
    public DeviceInput Devices { get; }
    public Log Log => Runtime.Log;

    /// <summary>Builds the session, requests its first scene and starts the local leaderboard.</summary>
    /// <param name="audio">Makes the audio output for the content root and log; null runs silent.</param>
    /// <exception cref="StartupException">The data directory, the content or the first scene cannot be used.</exception>
    public static GameSession Start(LaunchOptions options, ReplayScript? script, Func<string, Log, IAudioBackend?>? audio, Log? log = null, Func<string, string?>? environment = null, string? contentRoot = null)
    {
        var session = Start(Prepare(options, script, audio, log, environment, contentRoot));
        session.StartLocalLeaderboard();
        return session;
    }

    /// <summary>
    /// The part of the start that needs neither the window nor the game's thread: the data
    /// directory and the log, the audio output, the preferences, the runtime with the content
    /// installed (and, with <paramref name="buildAhead"/>, the first scene built once aside, so that
    /// its real build is quick). The window does it on a thread of its own while the display opens;
    /// <see cref="Start(Prepared)"/> finishes it on the game's thread.
    /// </summary>
    /// <exception cref="StartupException">The data directory, the content or the first scene cannot be used.</exception>
    public static Prepared Prepare(LaunchOptions options, ReplayScript? script, Func<string, Log, IAudioBackend?>? audio, Log? log = null, Func<string, string?>? environment = null, string? contentRoot = null, bool buildAhead = false)
    {
        environment ??= Environment.GetEnvironmentVariable;
        log ??= new Log();
        DataPaths paths;
        try
        {
            paths = DataPaths.Resolve(options.DataDir, environment);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new StartupException($"The data directory {options.DataDir ?? "(default)"} cannot be used: {e.Message}");
        }
        var dataDir = paths.Directory;
        var made = true;
        try
        {
            Directory.CreateDirectory(paths.Directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game plays on in memory: the store says so in the log, the start screen to the player.
            made = false;
        }
        if (made) log.OpenFile(paths.LogFile);

        // Another content folder when asked; a developer's run reads (and watches) the source tree's, where Tiled saves.
        contentRoot ??= options.Content != null ? Path.GetFullPath(options.Content)
            : options.Developer ? GameContent.FindSourceContentRoot() : GameContent.FindContentRoot();
        // A recording begun in a room begins as its replay will: with a fresh adventure.
        var start = script?.Start ?? (options.Record != null ? ReplayScript.StartOfScene(options.Scene) : null);
        // The command line refuses this combination as bad usage first (GameLauncher); callers in-process meet it here.
        if (script?.Start != null && options.Scene != null && options.Scene != start!.Scene)
            throw new StartupException($"{script!.Name} line {start.Line}: the replay begins in {start.Scene}, but --scene asks for {options.Scene}; leave out --scene.");
        var scene = start?.Scene ?? options.Scene ?? GameContent.StartScene;
        // The store opens and the sound device is looked for on threads of their own meanwhile.
        // A run begun in a room plays a fresh adventure of its own: the stored game and settings stay as they are.
        // One player per data directory: a second game on it is refused before it opens the store.
        DataDirectoryLock? dataLock = null;
        if (start == null)
        {
            try
            {
                dataLock = DataDirectoryLock.Take(paths);
            }
            catch (DataDirectoryInUseException e)
            {
                throw new StartupException(e.Message);
            }
        }
        IPreferenceStore prefs = start != null ? new MemoryPreferenceStore() : new OpeningPreferenceStore(paths.StoreFile, log);
        var root = contentRoot;
        var finding = audio == null ? null : Task.Run(() => audio(root, log));
        var platform = new DesktopPlatform(log, environment);
        var settings = options.BuildSettings(environment);
        // The checks need no ranking; everything else gets the local leaderboard when no address is set.
        // Its port is taken beside the making of the runtime and the content (which read no setting).
        var leaderboard = !CheckScenes.IsCheck(scene) && LocalLeaderboard.Wanted(settings) ? new LocalLeaderboard(dataDir, log) : null;
        var takingPort = leaderboard == null ? null : Task.Run(() => leaderboard.TakePort(settings));
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Prefs = prefs,
            AudioBackend = finding?.GetAwaiter().GetResult(),
            Platform = platform,
            Developer = options.Developer,
            Settings = settings,
            // The local leaderboard starts in the background: the first requests wait until it answers.
            HttpReady = leaderboard?.Started,
        });
        platform.Now = () => runtime.Time.RealTime;
        var prepared = new Prepared(script, runtime, contentRoot, dataDir, platform, leaderboard, start, scene, takingPort) { DataLock = dataLock };
        if (CheckScenes.IsCheck(scene))
        {
            // The checks need nothing from the content, so they also run where it is broken.
            CheckScenes.Register(runtime, scene);
            return Opened(prepared);
        }
        try
        {
            var library = GameContent.Install(runtime, contentRoot);
            if (options.Developer) prepared.Reload = new LiveReload(runtime, library);
            // The first scene's build (and everything after) may read the settings.
            prepared.TookPort();
            if (buildAhead && runtime.Scenes.Exists(scene)) prepared.FirstPictures = GameContent.BuildAhead(library, scene);
        }
        catch (Exception e)
        {
            prepared.Dispose();
            throw new StartupException($"The game's content under {contentRoot} cannot be loaded: {e.Message}");
        }
        if (!runtime.Scenes.Exists(scene))
        {
            var rooms = runtime.Scenes.SceneNames;
            var known = rooms.Concat([CheckScenes.Display, CheckScenes.Sound, CheckScenes.Mix]);
            prepared.Dispose();
            throw new StartupException(script?.Start != null
                ? $"{script!.Name} line {start!.Line}: there is no room {scene}. Scenes: {string.Join(", ", rooms)}."
                : $"There is no scene '{scene}'. Scenes: {string.Join(", ", known)}.");
        }
        return Opened(prepared);
    }

    /// <summary>The prepared start once its store is open: the first frame finds every stored setting, as with a store opened in place.</summary>
    private static Prepared Opened(Prepared prepared)
    {
        prepared.TookPort();
        if (prepared.Runtime.Prefs is OpeningPreferenceStore opening) _ = opening.Store;
        return prepared;
    }

    /// <summary>Finishes a prepared start on the game's thread: the first scene is requested, the input layer and the replay made.</summary>
    public static GameSession Start(Prepared prepared)
    {
        var runtime = prepared.Runtime;
        // The game's single instances live per thread: the first scene's objects are made on the thread that runs the frames.
        runtime.MakeCurrent();
        var start = prepared.BeganIn;
        var failure = new System.Runtime.CompilerServices.StrongBox<string?>();
        if (prepared.Scene != GameContent.StartScene && !CheckScenes.IsCheck(prepared.Scene))
        {
            // The first scene asked for by name must come up; falling back to the start screen would pass for success.
            void Failed(string name, Exception error)
            {
                if (name == prepared.Scene) failure.Value = $"{name} could not be loaded: {error.Message}";
            }
            void Loaded(Scene scene)
            {
                runtime.Scenes.SceneLoadFailed -= Failed;
                runtime.Scenes.SceneLoaded -= Loaded;
            }
            runtime.Scenes.SceneLoadFailed += Failed;
            runtime.Scenes.SceneLoaded += Loaded;
        }
        if (start != null) RoomStart.Begin(runtime, start.Room, start.From, start.Items);
        else runtime.Scenes.LoadScene(prepared.Scene);
        var controls = new ControlRouter(runtime);
        var devices = new DeviceInput(runtime, controls);
        runtime.Scenes.SceneLoaded += _ => devices.SceneLoaded();
        var replay = prepared.Script == null ? null : new ReplayPlayer(prepared.Script, runtime, controls, devices);
        return new GameSession(runtime, prepared.ContentRoot, prepared.DataDir, prepared.Platform, replay, controls, devices, prepared.Leaderboard, start, prepared.Reload) { dataLock = prepared.DataLock, firstSceneFailure = failure };
    }

    /// <summary>Starts the local leaderboard in the background, when the game hosts one (once; later calls do nothing).</summary>
    public void StartLocalLeaderboard() => leaderboard?.Start();

    /// <summary>The address of the local leaderboard, when the game hosts one.</summary>
    public string? LocalLeaderboardAddress => leaderboard?.BaseAddress;

    /// <summary>Completes once the local leaderboard answers (true) or has failed (false); true at once when none is hosted.</summary>
    public Task<bool> LocalLeaderboardStarted => leaderboard?.Started ?? Task.FromResult(true);

    private DataDirectoryLock? dataLock;

    public void Dispose()
    {
        watcher?.Dispose();
        Runtime.Dispose();
        leaderboard?.Dispose();
        // Once the store is closed, another game may have the directory.
        dataLock?.Dispose();
        Log.Dispose();
    }

    /// <summary>A start made ready off the game's thread; disposed only when it is never finished.</summary>
    internal sealed class Prepared(ReplayScript? script, Runtime runtime, string contentRoot, string dataDir, DesktopPlatform platform, LocalLeaderboard? leaderboard, ReplayStart? start, string scene, Task<bool>? takingPort) : IDisposable
    {
        public ReplayScript? Script { get; } = script;
        public Runtime Runtime { get; } = runtime;
        public string ContentRoot { get; } = contentRoot;
        public string DataDir { get; } = dataDir;
        public DesktopPlatform Platform { get; } = platform;
        /// <summary>The local leaderboard, once <see cref="TookPort"/> has seen it get a port; null when none is hosted.</summary>
        public LocalLeaderboard? Leaderboard { get; private set; } = leaderboard;
        public ReplayStart? BeganIn { get; } = start;
        public string Scene { get; } = scene;
        public LiveReload? Reload { get; set; }
        /// <summary>The data directory's lock, held while the store is open; null for a run with a store of its own in memory.</summary>
        public DataDirectoryLock? DataLock { get; init; }
        /// <summary>The image files the first scene shows, when it was built ahead (paths under the content root).</summary>
        public IReadOnlyList<string> FirstPictures { get; set; } = [];

        /// <summary>Waits until the local leaderboard has its port (and the settings its address); without one, none is hosted.</summary>
        public void TookPort()
        {
            if (takingPort == null) return;
            if (!takingPort.GetAwaiter().GetResult()) Leaderboard = null;
            takingPort = null;
        }

        public void Dispose()
        {
            Runtime.Dispose();
            Leaderboard?.Dispose();
            DataLock?.Dispose();
        }
    }
}
