using System.Diagnostics;
using System.Globalization;
using Glyphwarden.Desktop.Audio;
using Glyphwarden.Desktop.Checks;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// The game's window: 1280 x 720 by default, resizable, F11 or Alt+Enter for full screen, 60
/// frames a second with vertical sync and a sleeping wait (<see cref="FramePacer"/>) where the sync
/// does not hold. Each update reads the devices (or the replay) into the engine and runs one frame
/// of the runtime; each draw shows the scene, and a frame whose picture is the one already shown is
/// not drawn again (<see cref="PictureDigest"/>), but for a refresh twice a second.
/// </summary>
internal sealed class DesktopGame : Game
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
    private readonly List<Keys> keyPresses = new();
    private readonly List<Keys> framePresses = new();
    private readonly Func<Vector2, Vector2?> toVirtual;
    private VirtualScreen screen;
    private FrameDrawer? drawer;
    private TextureCache? textures;
    private FontBook? fonts;
    private DeviceInput? devices;
    private bool resizing;
    private bool lastF11;
    private MouseButtonEvents? clicks;
    private readonly FramePacer? pacer;
    private readonly bool skipUnchanged;
    private ulong shownPicture;
    private double shownAt = double.NegativeInfinity;
    private int picturesWaited;
    private ReplayRecorder? recorder;
    private ColliderOverlay? overlay;
    private bool backspaceTold;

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

    /// <summary>What the start makes ready on a thread of its own while the display opens.</summary>
    private sealed record Preparation(GameSession.Prepared Session, FontBook Fonts, LateAudioBackend? Audio, List<DecodedImage> Pictures);

    /// <summary>
    /// Opens the game's window. The session's start (the data directory, the preferences, the
    /// content, a first build of the first scene, the font) runs meanwhile on a thread of its own,
    /// since none of it needs the window; the first frame waits for it. The sound device is looked
    /// for once the first frame is drawn (<see cref="LateAudioBackend"/>).
    /// </summary>
    /// <exception cref="Exception">The window cannot be opened (no display); what was started is closed again.</exception>
    public static DesktopGame Open(LaunchOptions options, ReplayScript? script, Log log, StopSignals? signals = null)
    {
        var preparing = Task.Factory.StartNew(() =>
        {
            LateAudioBackend? audio = null;
            var session = GameSession.Prepare(options, script, (root, output) => audio = new LateAudioBackend(() => CreateAudio(root, output)), log, buildAhead: true);
            return new Preparation(session, new FontBook(session.ContentRoot, log), audio, DecodeAhead(session));
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            return new DesktopGame(options, script, log, signals, preparing);
        }
        catch
        {
            Abandon(preparing);
            throw;
        }
    }

    /// <summary>The first scene's pictures, decoded while the window opens; one that fails is left for the texture cache to report.</summary>
    private static List<DecodedImage> DecodeAhead(GameSession.Prepared session)
    {
        var images = new List<DecodedImage>();
        foreach (var path in session.FirstPictures)
        {
            try
            {
                images.Add(DecodedImage.Read(path, Path.Combine(session.ContentRoot, path)));
            }
            catch (Exception)
            {
                // Loaded again on first use, where the failure is logged as for any picture.
            }
        }
        return images;
    }

    /// <summary>Closes what a start made ready for a window that never ran.</summary>
    private static void Abandon(Task<Preparation> preparing)
    {
        try
        {
            var ready = preparing.GetAwaiter().GetResult();
            ready.Fonts.Dispose();
            ready.Session.Dispose();
        }
        catch (Exception)
        {
            // A start that failed closed what it had opened.
        }
    }

    public GameSession? Session { get; private set; }

    /// <summary>The exit code of the run once it has ended.</summary>
    public int ExitCode { get; private set; }

    // --block-share: a frame measured every second of the replay.
    private const int SampleFrames = 60;
    private readonly BlockShareReport? samples;

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>When the first frame was drawn (UTC), for start-up measurements; null before.</summary>
    public DateTime? FirstFrameDrawnAt { get; private set; }

    /// <summary>The closing line of a run that ends on its frame count (the start-up benchmark reads it).</summary>
    public static string FramesRanLine(int frames, double firstFrameMilliseconds) =>
        string.Create(CultureInfo.InvariantCulture, $"Ran {frames} frames; the first was drawn {firstFrameMilliseconds:0.0} ms after the program started.");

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
        if (options.Developer) overlay = new ColliderOverlay(textures, fonts);
        if (Session.LiveReload is { } reload) reload.Reloaded += files => textures.Refresh(files, reload);
        devices = Session.Devices;
        devices.ToggleFullscreen += ToggleFullscreen;
        if (options.Record is { } file)
        {
            // Played back, a recording begun in a room begins there by its start line; another
            // scene given with --scene has to be given again.
            var start = Session.BeganIn is { } room ? $"start {room.Scene}" : null;
            var note = start == null && options.Scene != null ? $" --scene {options.Scene}" : "";
            try
            {
                recorder = new ReplayRecorder(file, Session.Runtime, start, note);
            }
            catch (ReplayException e)
            {
                Fail(e.Message);
                return;
            }
            devices.Recorded = recorder.Note;
            log.Info($"Recording what is pressed to {file}.");
        }
        Session.Platform.QuitAsked += Exit;
    }

    private static IAudioBackend? CreateAudio(string contentRoot, Log log)
    {
        var backend = MonoGameAudioBackend.TryCreate(contentRoot, log);
        backend?.AddGenerated(CheckScenes.TonePath, CheckScenes.Tone(), 22050);
        return backend;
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
            try
            {
                replay.BeforeFrame(HeadlessRunner.FrameTime);
            }
            catch (ReplayException e)
            {
                Fail(e.Message);
                return;
            }
            if (replay.Finished)
            {
                samples?.Close(log);
                log.Info(replay.FinishedLine(Frames));
                Exit();
                return;
            }
            // The window's own keys still work while a replay plays.
            var keyboard = Keyboard.GetState();
            if (keyboard.IsKeyDown(Keys.F11) && !lastF11) ToggleFullscreen();
            lastF11 = keyboard.IsKeyDown(Keys.F11);
        }
        else
        {
            screen = VirtualScreen.Fit(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
            // Not gated on focus: without a window manager the window may never hear that it has it,
            // and an unfocused window reads no keys anyway.
            framePresses.Clear();
            framePresses.AddRange(keyPresses);
            keyPresses.Clear();
            recorder?.BeforeFrame();
            devices.Apply(DeviceInput.Read(clicks, framePresses), toVirtual);
        }
        var dt = fixedFrames ? HeadlessRunner.FrameTime : (float)Math.Min(gameTime.ElapsedGameTime.TotalSeconds, 0.25);
        runtime.Frame(dt);
        if (session.FirstSceneFailure is { } failure)
        {
            Fail(failure);
            return;
        }
        recorder?.AfterFrame();
        // F3 (or a replay's key F3) shows and hides the collider overlay; hidden, the drawer never asks for it.
        if (overlay != null && drawer != null && runtime.Input.GetKeyDown(Key.F3)) drawer.Overlay = drawer.Overlay == null ? overlay : null;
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
            // A few frames first, so that the window has its size when its pixels are read.
            if (++picturesWaited < 3) return;
            WriteRoomPictures(session, folder, width, height);
            return;
        }
        drawer.Draw(session.Runtime, width, height, session.Platform.CurrentNotice());
        FirstFrameDrawnAt ??= DateTime.UtcNow;
        if (samples != null && Frames % SampleFrames == 0)
        {
            var runtime = session.Runtime;
            var dark = runtime.FindObject(Glyphwarden.Adventure.GameplayManager.DarknessName) != null;
            samples.Add($"frame {Frames} ({runtime.ActiveScene.Name})", drawer.ReadScreen(width, height), width, height, dark, log);
        }
        if (options.Frames is { } wanted && Frames >= wanted)
        {
            if (options.Screenshot is { } file)
            {
                try
                {
                    drawer.SaveScreenshot(file, width, height);
                    log.Info($"Saved the picture of frame {Frames} to {file}.");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Fail($"The screenshot {file} cannot be written: {e.Message}");
                    return;
                }
            }
            else log.Info(FramesRanLine(Frames, (FirstFrameDrawnAt.Value - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds));
            Exit();
        }
        base.Draw(gameTime);
    }

    private void WriteRoomPictures(GameSession session, string folder, int width, int height)
    {
        session.Runtime.MakeCurrent();
        try
        {
            var empty = RoomPictures.Write(session, drawer!, width, height, folder, log);
            log.Info(empty == 0 ? $"Every room picture is filled ({folder})." : $"{empty} room pictures show emptiness ({folder}).");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Fail($"The room pictures cannot be written: {e.Message}");
            return;
        }
        Exit();
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        if (Session is not { Replay: null } session) return;
        if (e.Character == '\b')
        {
            session.Runtime.Input.AddBackspace();
            if (recorder != null && !backspaceTold)
            {
                backspaceTold = true;
                log.Error($"The recording {recorder.Name} cannot hold a backspace: a replay only types text. Mend the typed line by hand.");
            }
        }
        else if (!char.IsControl(e.Character))
        {
            session.Runtime.Input.AddText(e.Character.ToString());
            recorder?.Typed(e.Character.ToString());
        }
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
        if (recorder != null)
        {
            log.Info(recorder.Finish());
            recorder.Dispose();
            recorder = null;
        }
        clicks?.Dispose();
        drawer?.Dispose();
        textures?.Dispose();
        fonts?.Dispose();
        Session?.Dispose();
        Session = null;
        base.UnloadContent();
    }
}
