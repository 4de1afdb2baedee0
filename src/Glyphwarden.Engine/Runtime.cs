using System.Numerics;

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
public sealed class Runtime : IDisposable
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

    /// <summary>Test mode: the runtime was made with a seeded random source.</summary>
    public bool TestMode => Random.IsSeeded;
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
    public HttpExchange Http => http ??= new HttpExchange(Options.HttpHandler);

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

    // Objects going live, activation, enabling.

    internal void GoLiveTree(GameObject root)
    {
        foreach (var o in root.SelfAndDescendants().ToList())
        {
            o.IsLive = true;
            foreach (var c in o.Components.ToArray()) GoLive(c);
        }
    }

    internal void GoLive(Component c)
    {
        var hooks = CallbackTable.For(c.GetType());
        if (hooks.HasUpdate) updaters.Add(c);
        if (hooks.HasLateUpdate) lateUpdaters.Add(c);
        pendingStarts.Add(c);
        if (!c.GameObject.ActiveInHierarchy) return;
        Create(c);
        if (c.Enabled && c.GameObject.ActiveInHierarchy) Enable(c);
    }

    private void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Invoke(c, static c => c.OnCreated());
    }

    private void Enable(Component c)
    {
        if (c.EnabledNotified || c.IsDestroyed) return;
        c.EnabledNotified = true;
        Invoke(c, static c => c.OnEnabled());
    }

    private void Disable(Component c)
    {
        if (!c.EnabledNotified) return;
        c.EnabledNotified = false;
        Invoke(c, static c => c.OnDisabled());
    }

    internal void OnActiveChanged(GameObject root, bool active)
    {
        foreach (var o in root.SelfAndDescendants().ToList())
        {
            if (!o.IsLive) continue;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                if (active && o.ActiveInHierarchy)
                {
                    Create(c);
                    if (c.Enabled) Enable(c);
                }
                else if (!active)
                {
                    Routines.StopAll(c);
                    Disable(c);
                }
            }
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.GameObject.ActiveInHierarchy || c.IsDestroyed) return;
        if (c.Enabled)
        {
            Create(c);
            Enable(c);
        }
        else Disable(c);
    }

    // Scenes.

    internal void MakeSceneLive(Scene scene)
    {
        scene.IsLive = true;
        foreach (var root in scene.RootObjects.ToArray()) GoLiveTree(root);
    }

    internal void UnloadActiveScene()
    {
        var old = Scenes.ActiveScene;
        // Destroy callbacks may create objects in the scene that is going; they go with it.
        for (var pass = 0; pass < 8 && old.RootObjects.Count > 0; pass++)
        {
            foreach (var root in old.RootObjects.ToArray()) Destroy(root);
            FlushDestroys();
        }
        if (old.RootObjects.Count > 0)
        {
            Log.Error($"Objects of the scene '{old.Name}' kept creating objects while it was unloaded; they were dropped.");
            DiscardScene(old);
        }
        delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
    }

    /// <summary>Drops a scene's objects without callbacks.</summary>
    internal void DiscardScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            foreach (var o in root.SelfAndDescendants().ToList())
            {
                foreach (var c in o.Components) c.IsDestroyed = true;
                o.IsDestroyed = true;
            }
            scene.RemoveRoot(root);
        }
        Routines.EndOrphans();
    }

    // Creating and destroying objects.

    /// <summary>
    /// Builds a copy of <paramref name="template"/> under <paramref name="parent"/> (keeping the copy's
    /// local placement), or at the root of the active scene; the copy goes live at once.
    /// </summary>
    public GameObject Instantiate(Template template, GameObject? parent = null)
    {
        var obj = template.Build();
        var scene = parent?.Scene ?? ActiveScene;
        return scene.Add(obj, parent);
    }

    /// <summary>Builds a copy of <paramref name="template"/> at a world position and rotation.</summary>
    public GameObject Instantiate(Template template, Vector3 position, float rotation = 0f)
    {
        var obj = template.Build();
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation;
        return ActiveScene.Add(obj);
    }

    /// <summary>Destroys an object and its descendants at the end of this frame, or after a delay in game seconds.</summary>
    public void Destroy(GameObject obj, float delay = 0f)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        if (delay > 0)
        {
            delayedDestroys.Add((obj, Time.GameTime + delay));
            return;
        }
        obj.DestroyPending = true;
        pendingDestroys.Add(obj);
    }

    /// <summary>Removes a component at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || component.DestroyPending) return;
        component.DestroyPending = true;
        pendingComponentDestroys.Add(component);
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed) return;
        Routines.StopAll(component);
        Disable(component);
        component.IsDestroyed = true;
        if (component.Created) Invoke(component, static c => c.OnDestroyed());
        component.GameObject.RemoveComponentEntry(component);
    }

    private void DestroyNow(GameObject root)
    {
        if (root.IsDestroyed) return;
        // Snapshots: disable and destroy callbacks may add or remove components and children.
        var all = root.SelfAndDescendants().ToList();
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                Disable(c);
            }
        foreach (var o in all)
        {
            o.DestroyPending = true;
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Created) Invoke(c, static c => c.OnDestroyed());
            }
            o.IsDestroyed = true;
        }
        root.DetachFromParentForDestroy();
    }

    /// <summary>Keeps a root object (and its descendants) alive across scene loads.</summary>
    public void KeepAlive(GameObject obj)
    {
        if (obj.Scene == KeepAliveScene) return;
        if (obj.Parent != null) obj.SetParent(null, keepWorldPlacement: true);
        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(KeepAliveScene);
        KeepAliveScene.AddRoot(obj);
    }

    // Lookups across the active scene and the kept-alive objects.

    /// <summary>The first active object with the name: the active scene first, then the kept-alive objects.</summary>
    public GameObject? FindObject(string name, bool includeInactive = false) =>
        ActiveScene.FindObject(name, includeInactive) ?? KeepAliveScene.FindObject(name, includeInactive);

    /// <summary>
    /// Counts every change to what the scenes hold: objects and components coming and going, moving
    /// in the hierarchy, being shown, hidden, switched on or off. Lookups remember their answers
    /// until it moves on, so asking every frame costs no walk of the scene.
    /// </summary>
    public long SceneVersion { get; private set; }

    internal void SceneChanged() => SceneVersion++;

    private readonly Dictionary<(Type, bool), Lookup> lookups = new();

    private sealed class Lookup
    {
        public long FirstVersion = -1;
        public object? First;
        public long CountVersion = -1;
        public int Count;
    }

    private Lookup LookupOf<T>(bool includeInactive)
    {
        if (!lookups.TryGetValue((typeof(T), includeInactive), out var lookup))
            lookups.Add((typeof(T), includeInactive), lookup = new Lookup());
        return lookup;
    }

    /// <summary>The first component of the type, in scene order (the active scene, then the kept-alive objects).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var lookup = LookupOf<T>(includeInactive);
        if (lookup.FirstVersion != SceneVersion)
        {
            lookup.First = ActiveScene.First<T>(includeInactive) ?? KeepAliveScene.First<T>(includeInactive);
            lookup.FirstVersion = SceneVersion;
        }
        return (T?)lookup.First;
    }

    /// <summary>Every component of the type in scene order (the active scene, then the kept-alive objects).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        ActiveScene.Collect(list, includeInactive);
        KeepAliveScene.Collect(list, includeInactive);
        list.RemoveAll(static c => c is Component { IsDestroyed: true } or Component { GameObject.DestroyPending: true });
        return list;
    }

    /// <summary>The number of live components of a type (as many as <see cref="FindComponents{T}"/> finds).</summary>
    public int CountComponents<T>(bool includeInactive = false) where T : class
    {
        var lookup = LookupOf<T>(includeInactive);
        if (lookup.CountVersion != SceneVersion)
        {
            lookup.Count = ActiveScene.Count<T>(includeInactive) + KeepAliveScene.Count<T>(includeInactive);
            lookup.CountVersion = SceneVersion;
        }
        return lookup.Count;
    }

    // Contact delivery, for the physics layer.

    internal void DeliverTrigger(GameObject target, Collider other, ContactPhase phase)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Created) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Begin: c.OnTriggerBegin(other); break;
                    case ContactPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerEnd(other); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}': {e.Message}");
            }
        }
    }

    internal void DeliverContact(GameObject target, Contact contact, ContactPhase phase)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var list = target.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Created) continue;
            try
            {
                switch (phase)
                {
                    case ContactPhase.Begin: c.OnContactBegin(contact); break;
                    case ContactPhase.Stay: c.OnContactStay(contact); break;
                    default: c.OnContactEnd(contact); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{target.Name}': {e.Message}");
            }
        }
    }

    /// <summary>
    /// A digest of the scene's objects (names, active flags, layers, positions to 4 decimals) and
    /// of the active scene's name, for determinism checks. It is the same in every process, so runs
    /// can be compared across processes and machines.
    /// </summary>
    public ulong StateDigest()
    {
        var digest = new Fnv1a();
        foreach (var scene in (ReadOnlySpan<Scene>)[ActiveScene, KeepAliveScene])
            foreach (var root in scene.RootObjects)
                AddToDigest(ref digest, root);
        digest.Add(ActiveScene.Name);
        return digest.Value;
    }

    private static void AddToDigest(ref Fnv1a digest, GameObject o)
    {
        digest.Add(o.Name);
        digest.Add(o.ActiveInHierarchy ? 1 : 0);
        var p = o.Transform.Position;
        digest.Add(Rounded(p.X));
        digest.Add(Rounded(p.Y));
        digest.Add(o.Layer);
        foreach (var child in o.Children) AddToDigest(ref digest, child);

        // -0 and 0 are one position.
        static int Rounded(float v) => BitConverter.SingleToInt32Bits(MathF.Round(v, 4) + 0f);
    }

    /// <summary>64-bit FNV-1a: unlike <see cref="HashCode"/> it is not seeded per process.</summary>
    private struct Fnv1a
    {
        public ulong Value = 14695981039346656037UL;

        public Fnv1a() { }

        public void Add(int v)
        {
            for (var i = 0; i < 4; i++, v >>= 8) Value = (Value ^ (byte)v) * 1099511628211UL;
        }

        public void Add(string s)
        {
            Add(s.Length);
            foreach (var ch in s) Add(ch);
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

/// <summary>Phase of a contact between two colliders.</summary>
public enum ContactPhase { Begin, Stay, End }

/// <summary>What a runtime is made with; anything left null gets the ordinary default.</summary>
public sealed class RuntimeOptions
{
    public Log? Log { get; init; }
    public Rng? Random { get; init; }
    public IClock? Clock { get; init; }
    public IPreferenceStore? Prefs { get; init; }
    public IAudioBackend? AudioBackend { get; init; }
    public IPlatform? Platform { get; init; }

    /// <summary>The developer keys and checks are on (the game's --developer).</summary>
    public bool Developer { get; init; }

    /// <summary>The transport of <see cref="Runtime.Http"/>; null for the network. Tests pass canned replies.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>Free-form settings the host passes to the game (addresses and the like).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
}

/// <summary>Which of the optional callbacks a component type overrides.</summary>
internal sealed class CallbackTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackTable> cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static CallbackTable For(Type type) => cache.GetOrAdd(type, static t => new CallbackTable
    {
        HasUpdate = Overrides(t, nameof(Component.OnUpdate)),
        HasLateUpdate = Overrides(t, nameof(Component.OnLateUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
