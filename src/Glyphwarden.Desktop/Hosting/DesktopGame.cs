using Glyphwarden.Desktop.Audio;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input.Touch;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// The game's window: 1280 x 720 by default, resizable, F11 or Alt+Enter for full screen, 60
/// frames a second with vertical sync and a sleeping wait (<see cref="FramePacer"/>) where the sync
/// does not hold. Each update reads the devices (or the replay) into the engine and runs one frame
/// of the runtime; each draw shows the scene, and a frame whose picture is the one already shown is
/// not drawn again (<see cref="PictureDigest"/>), but for a refresh twice a second.
/// </summary>
/// <remarks>
/// Each way of running the window keeps its part in a file of its own: play from the devices
/// (<c>DesktopGame.Play.cs</c>), a replay, a recording, a run to a frame count or a screenshot, the
/// room pictures, the developer's overlay, the block-share samples; the start made ready while the
/// display opens is in <c>DesktopGame.Start.cs</c>.
/// </remarks>
internal sealed partial class DesktopGame : Game
{
    public const string Title = "Glyphwarden";
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private readonly GraphicsDeviceManager graphics;
    private readonly LaunchOptions options;
    private readonly ReplayScript? script;
    private readonly Log log;
    private readonly bool fixedFrames;
    private readonly StopSignals? signals;
    private readonly Task<Preparation> preparing;
    private bool taken;
    private LateAudioBackend? audio;
    private FrameDrawer? drawer;
    private TextureCache? textures;
    private FontBook? fonts;
    private DeviceInput? devices;
    private bool resizing;
    private readonly FramePacer? pacer;
    private readonly bool skipUnchanged;
    private ulong shownPicture;
    private double shownAt = double.NegativeInfinity;

    /// <summary>Even an unchanged picture is drawn again this often (a window uncovered, a driver that lost it).</summary>
    private const double RefreshSeconds = 0.5;

    private DesktopGame(LaunchOptions options, ReplayScript? script, Log log, StopSignals? signals, Task<Preparation> preparing)
    {
        this.preparing = preparing;
        this.signals = signals;
        this.options = options;
        this.script = script;
        this.log = log;
        // Screenshots, frame counts and replays run at a fixed frame time, exactly as headless.
        fixedFrames = script != null || options.Frames != null || options.Record != null;
        if (options.BlockShare) samples = new BlockShareReport();
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            SynchronizeWithVerticalRetrace = options.Screenshot == null && options.RoomPictures == null,
            IsFullScreen = options.Fullscreen,
            HardwareModeSwitch = false,
        };
        Window.AllowUserResizing = true;
        Window.Title = Title;
        IsMouseVisible = true;
        // Screenshot runs and room pictures go as fast as they can; everything else at 60 frames a
        // second, paced by our own sleeping wait (the framework's fixed step spins through the last
        // milliseconds).
        IsFixedTimeStep = false;
        if (options.Screenshot == null && options.RoomPictures == null) pacer = new FramePacer(60);
        // Runs that end on a frame count draw every frame; play and replays skip unchanged pictures.
        skipUnchanged = options.Frames == null && options.Screenshot == null && options.RoomPictures == null;
        // Made once: a method group of the screen would build a delegate (and box the screen) every frame.
        toVirtual = p => screen.ToVirtual(p);
    }

    public GameSession? Session { get; private set; }

    /// <summary>The exit code of the run once it has ended.</summary>
    public int ExitCode { get; private set; }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        clicks = new MouseButtonEvents();
        Window.TextInput += OnTextInput;
        Window.KeyDown += (_, e) => keyPresses.Add(e.Key);
        Window.ClientSizeChanged += OnResized;
        MatchTouchToWindow();
    }

    /// <summary>Touch positions come in window pixels, like the mouse's.</summary>
    private void MatchTouchToWindow()
    {
        TouchPanel.DisplayWidth = GraphicsDevice.PresentationParameters.BackBufferWidth;
        TouchPanel.DisplayHeight = GraphicsDevice.PresentationParameters.BackBufferHeight;
    }

    protected override void LoadContent()
    {
        // SDL stands in for a display it could not open with a driver that shows nothing; a window
        // nobody sees is no success.
        if (Platform.SdlLibrary.Function<CurrentVideoDriver>("SDL_GetCurrentVideoDriver") is { } driver
            && System.Runtime.InteropServices.Marshal.PtrToStringUTF8(driver()) is "offscreen" or "dummy" or "evdev" && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null or "")
        {
            Fail($"No display could be opened (SDL fell back to its '{System.Runtime.InteropServices.Marshal.PtrToStringUTF8(driver())}' driver, which shows nothing). {GameLauncher.NoDisplayAdvice}");
            return;
        }
        Preparation ready;
        try
        {
            taken = true;
            ready = preparing.GetAwaiter().GetResult();
        }
        catch (StartupException e)
        {
            Fail(e.Message);
            return;
        }
        Session = GameSession.Start(ready.Session);
        fonts = ready.Fonts;
        audio = ready.Audio;
        textures = new TextureCache(GraphicsDevice, Session.ContentRoot, log);
        textures.Add(ready.Pictures);
        drawer = new FrameDrawer(GraphicsDevice, textures, fonts);
        PrepareOverlay(textures, fonts);
        if (Session.LiveReload is { } reload) reload.Reloaded += files => textures.Refresh(files, reload);
        devices = Session.Devices;
        devices.ToggleFullscreen += ToggleFullscreen;
        if (!StartRecording(Session, devices)) return;
        Session.Platform.QuitAsked += Exit;
    }

    protected override void Update(GameTime gameTime)
    {
        pacer?.WaitForNextFrame();
        if (signals is { Requested: true })
        {
            // Ctrl+C or SIGTERM: the same way out as closing the window.
            ExitCode = signals.ExitCode;
            Exit();
            return;
        }
        // The room pictures run their own frames, all in the first draw.
        if (Session is not { } session || devices == null || options.RoomPictures != null) return;
        var runtime = session.Runtime;
        runtime.MakeCurrent();
        // The local leaderboard and the sound device start once the first frame is drawn, so that
        // frame shares the machine with neither; a ranking asked for sooner waits for the one, a
        // sound played sooner for the other.
        if (Frames > 0)
        {
            session.StartLocalLeaderboard();
            audio?.Begin();
        }
        audio?.BeforeFrame();
        session.LiveReload?.BeforeFrame();
        if (session.Replay is { } replay)
        {
            if (!FeedReplay(replay)) return;
        }
        else FeedDevices(devices);
        var dt = fixedFrames ? HeadlessRunner.FrameTime : (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.25);
        runtime.Frame(dt);
        if (session.FirstSceneFailure is { } failure)
        {
            Fail(failure);
            return;
        }
        recorder?.AfterFrame();
        ToggleOverlay(runtime);
        Frames++;
        // A scene loaded at the end of this frame has not started yet (markers have not hidden what
        // is collected, keys are not tinted): keep the previous picture for this one frame.
        if (runtime.SceneLoadedThisFrame && Frames > 1) SuppressDraw();
        else if (skipUnchanged && Unchanged(session)) SuppressDraw();
        base.Update(gameTime);
    }

    /// <summary>Whether this frame would draw the picture already shown (and shown recently enough).</summary>
    private bool Unchanged(GameSession session)
    {
        var parameters = GraphicsDevice.PresentationParameters;
        var picture = PictureDigest.Of(session.Runtime, parameters.BackBufferWidth, parameters.BackBufferHeight, session.Platform.CurrentNotice());
        var now = session.Runtime.Time.RealTime;
        if (picture == shownPicture && now - shownAt < RefreshSeconds) return true;
        shownPicture = picture;
        shownAt = now;
        return false;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (Session is not { } session || drawer == null) return;
        var width = GraphicsDevice.PresentationParameters.BackBufferWidth;
        var height = GraphicsDevice.PresentationParameters.BackBufferHeight;
        if (options.RoomPictures is { } folder)
        {
            DrawRoomPictures(session, folder, width, height);
            return;
        }
        drawer.Draw(session.Runtime, width, height, session.Platform.CurrentNotice());
        FirstFrameDrawnAt ??= DateTime.UtcNow;
        SampleBlockShare(session, width, height);
        EndOnFrameCount(width, height);
        base.Draw(gameTime);
    }

    private void OnResized(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
        MatchTouchToWindow();
        resizing = false;
    }

    private void ToggleFullscreen()
    {
        graphics.IsFullScreen = !graphics.IsFullScreen;
        if (!graphics.IsFullScreen)
        {
            graphics.PreferredBackBufferWidth = DefaultWidth;
            graphics.PreferredBackBufferHeight = DefaultHeight;
        }
        graphics.ApplyChanges();
        MatchTouchToWindow();
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private delegate IntPtr CurrentVideoDriver();

    private void Fail(string line)
    {
        log.Error(line);
        ExitCode = 1;
        Exit();
    }

    protected override void Dispose(bool disposing)
    {
        // A window that failed before its first frame never took over what its start made ready.
        if (disposing && !taken) Abandon(preparing);
        base.Dispose(disposing);
    }

    protected override void UnloadContent()
    {
        FinishRecording();
        clicks?.Dispose();
        drawer?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        Session?.Dispose();
        Session = null;
        base.UnloadContent();
    }
}
