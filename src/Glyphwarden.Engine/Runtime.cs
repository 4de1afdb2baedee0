namespace Glyphwarden.Engine;

/// <summary>
/// The game runtime: the scenes, the frame loop and the services components use.
/// </summary>
/// <remarks>
/// One frame (<see cref="Frame"/>), in this order — every component relies on it:
/// <list type="number">
/// <item>Input edges reported since the last frame become this frame's. Components created since the
/// last frame got <c>OnCreated</c> then <c>OnEnabled</c> as they went live (in scene order); now, before
/// their first frame, they get <c>OnStart</c>.</item>
/// <item>Physics: game time is accumulated and stepped in fixed steps of 0.02 s (0, 1 or more a frame,
/// at most <see cref="MaxPhysicsStepsPerFrame"/>). After each step the contact callbacks run.</item>
/// <item>The interface handles the pointer and typed text; then <c>OnUpdate</c> of every component.</item>
/// <item>Routines whose waits are over resume. No wait is over in the frame it began, so a routine
/// started or resumed in this frame runs again in the next one at the earliest.</item>
/// <item><c>OnLateUpdate</c> (the camera).</item>
/// <item>End of frame: delayed destroys that are due (in game time), then objects and components
/// destroyed this frame leave the scene;
/// then a scene load requested during the frame happens (the old scene's objects go, except those kept
/// alive; the new scene's objects are created); then the scene-loaded notification.</item>
/// </list>
/// At time scale 0 no physics steps run, game-time waits stand still and the game frame time is 0;
/// real-time waits and the per-frame callbacks go on. A callback that throws ends that callback only:
/// it is logged as an error line and the frame goes on.
/// </remarks>
public sealed partial class Runtime : IDisposable
{
    /// <summary>Physics steps that one frame may run at most; a longer frame drops the rest.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    [ThreadStatic] private static Runtime? current;

    private readonly List<Component> updaters = new();
    private readonly List<Component> lateUpdaters = new();
    private readonly List<Component> pendingStarts = new();
    private readonly List<Component> startBatch = new();
    private readonly List<GameObject> pendingDestroys = new();
    private readonly List<Component> pendingComponentDestroys = new();
    private readonly List<(GameObject Target, double Due)> delayedDestroys = new();
    private double physicsAccumulator;
    private HttpExchange? http;
    private bool disposed;

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Log = options.Log ?? new Log();
        Random = options.Random ?? new Rng();
        Clock = options.Clock ?? new SystemClock();
        Prefs = options.Prefs ?? new MemoryPreferenceStore();
        Options = options;
        Time = new Time();
        Input = new InputState();
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        Physics = new PhysicsWorld(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this, options.AudioBackend);
        Resources = new ResourceStore();
        Platform = options.Platform ?? new NullPlatform();
        KeepAliveScene = new Scene(this, "KeepAlive", -1) { IsLive = true };
        Scenes.ActiveScene = new Scene(this, "", -1) { IsLive = true };
        current = this;
    }

    /// <summary>The runtime running on this thread (set at creation and at every frame).</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("No runtime is running on this thread.");

    /// <summary>The runtime on this thread, or null.</summary>
    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }
    public Time Time { get; }
    public InputState Input { get; }
    public Log Log { get; }
    public Rng Random { get; }

    public IClock Clock { get; }
    public IPreferenceStore Prefs { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public ResourceStore Resources { get; }

    /// <summary>The operating system's services: browser, Java bridge, share sheet.</summary>
    public IPlatform Platform { get; }

    /// <summary>
    /// True when this frame ended with a scene load: the new scene's objects exist but have not
    /// started yet, so a host shows the previous picture rather than the unstarted scene.
    /// </summary>
    public bool SceneLoadedThisFrame { get; private set; }

    /// <summary>Holds the objects kept alive across scene loads.</summary>
    public Scene KeepAliveScene { get; }

    /// <summary>HTTP requests, over <see cref="RuntimeOptions.HttpHandler"/> when one is given; made on first use.</summary>
    public HttpExchange Http => http ??= new HttpExchange(Options.HttpHandler, ready: Options.HttpReady);

    public Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>Makes this the runtime that static game code reaches through <see cref="Current"/>.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Frame(float realDeltaSeconds)
    {
        if (disposed) throw new ObjectDisposedException(nameof(Runtime));
        current = this;
        if (realDeltaSeconds < 0 || float.IsNaN(realDeltaSeconds)) realDeltaSeconds = 0;
        Time.UnscaledDeltaTime = realDeltaSeconds;
        Time.DeltaTime = realDeltaSeconds * Time.TimeScale;
        Time.RealTime += realDeltaSeconds;
        Time.GameTime += Time.DeltaTime;
        Input.BeginFrame();
        SceneLoadedThisFrame = false;
        Routines.BeginFrame();

        RunStarts();
        StepPhysics();
        // Process logs its own failures and never throws.
        Ui.Process();
        RunList(updaters, static c => c.OnUpdate());
        Routines.Resume();
        RunList(lateUpdaters, static c => c.OnLateUpdate());
        EndOfFrame();
        Time.FrameCount++;
    }

    private void RunStarts()
    {
        if (pendingStarts.Count == 0) return;
        startBatch.Clear();
        for (var i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            if (c.IsDestroyed || c.Started) continue;
            if (c.IsActiveAndEnabled) startBatch.Add(c);
        }
        pendingStarts.RemoveAll(static c => c.IsDestroyed || c.Started || c.IsActiveAndEnabled);
        foreach (var c in startBatch)
        {
            // Hidden by a start earlier in this batch: it starts once it is shown again.
            if (!c.IsActiveAndEnabled)
            {
                if (!c.IsDestroyed) pendingStarts.Add(c);
                continue;
            }
            c.Started = true;
            Invoke(c, static c => c.OnStart());
        }
        startBatch.Clear();
    }

    private void StepPhysics()
    {
        physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (physicsAccumulator >= Time.FixedDeltaTime - 1e-7)
        {
            physicsAccumulator -= Time.FixedDeltaTime;
            if (++steps > MaxPhysicsStepsPerFrame)
            {
                physicsAccumulator = 0;
                Physics.DropUnsteppedTime();
                break;
            }
            Time.FixedStepCount++;
            try
            {
                Physics.Step(Time.FixedDeltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"The physics step failed: {e.Message}");
            }
        }
    }

    private void RunList(List<Component> list, Action<Component> call)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var c = list[i];
            if (c.Started && c.IsActiveAndEnabled) Invoke(c, call);
        }
    }

    private void EndOfFrame()
    {
        if (delayedDestroys.Count > 0)
        {
            for (var i = 0; i < delayedDestroys.Count; i++)
                if (delayedDestroys[i].Due <= Time.GameTime + 1e-9) Destroy(delayedDestroys[i].Target);
            delayedDestroys.RemoveAll(d => d.Target.DestroyPending || d.Target.IsDestroyed);
        }
        FlushDestroys();
        if (Scenes.ApplyPendingLoad())
        {
            SceneLoadedThisFrame = true;
            FlushDestroys();
        }
        updaters.RemoveAll(static c => c.IsDestroyed);
        lateUpdaters.RemoveAll(static c => c.IsDestroyed);
    }

    // Destroy callbacks may destroy more objects and components; they leave in this same pass.
    private void FlushDestroys()
    {
        while (pendingDestroys.Count > 0 || pendingComponentDestroys.Count > 0)
        {
            for (var i = 0; i < pendingDestroys.Count; i++) DestroyNow(pendingDestroys[i]);
            pendingDestroys.Clear();
            for (var i = 0; i < pendingComponentDestroys.Count; i++) DestroyNow(pendingComponentDestroys[i]);
            pendingComponentDestroys.Clear();
        }
    }

    /// <summary>Calls a component callback; an exception is logged and ends only that callback.</summary>
    internal void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}': {e.Message}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Audio.Dispose();
        http?.Dispose();
        (Prefs as IDisposable)?.Dispose();
        if (current == this) current = null;
    }
}
