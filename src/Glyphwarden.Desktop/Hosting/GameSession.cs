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
    public const string LogFileName = "glyphwarden.log";

    private GameSession(Runtime runtime, string contentRoot, string dataDir, DesktopPlatform platform, ReplayPlayer? replay, ControlRouter controls)
    {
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
        var dataDir = DataDirectory.Resolve(options.DataDir, environment);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartupException($"The data directory {dataDir} cannot be created: {e.Message}");
        }
        log.OpenFile(Path.Combine(dataDir, LogFileName));

        contentRoot ??= GameContent.FindContentRoot();
        var platform = new DesktopPlatform(log, environment);
        var backend = audio?.Invoke(contentRoot, log);
        var runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Prefs = OpenPreferences(dataDir, log),
            AudioBackend = backend,
            Platform = platform,
            Developer = options.Developer,
            Settings = options.BuildSettings(environment),
        });
        platform.Now = () => runtime.Time.RealTime;
        try
        {
            GameContent.Install(runtime, contentRoot);
        }
        catch (Exception e)
        {
            runtime.Dispose();
            throw new StartupException($"The game's content under {contentRoot} cannot be loaded: {e.Message}");
        }

        var scene = options.Scene ?? GameContent.StartScene;
        if (!runtime.Scenes.Exists(scene))
        {
            if (CheckScenes.IsCheck(scene)) CheckScenes.Register(runtime, scene);
            else if (options.Scene == null && runtime.Scenes.SceneCount == 0)
            {
                log.Error($"The content under {contentRoot} holds no scenes; showing the display check instead.");
                scene = CheckScenes.Display;
                CheckScenes.Register(runtime, scene);
            }
            else
            {
                var known = runtime.Scenes.SceneNames.Concat([CheckScenes.Display, CheckScenes.Sound]);
                runtime.Dispose();
                throw new StartupException($"There is no scene '{scene}'. Scenes: {string.Join(", ", known)}.");
            }
        }
        runtime.Scenes.LoadScene(scene);
        var controls = new ControlRouter(runtime);
        var replay = script == null ? null : new ReplayPlayer(script, runtime, controls);
        return new GameSession(runtime, contentRoot, dataDir, platform, replay, controls);
    }

    private static IPreferenceStore OpenPreferences(string dataDir, Log log)
    {
        _ = dataDir;
        _ = log;
        return new MemoryPreferenceStore();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
    }
}
