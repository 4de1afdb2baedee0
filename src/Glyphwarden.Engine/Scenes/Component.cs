using System.Collections;

namespace Glyphwarden.Engine;

/// <summary>
/// Base of everything attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the runtime calls it (see <see cref="Runtime"/> for the whole frame):
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the object first goes live while active;</item>
/// <item><see cref="OnEnabled"/> every time the component becomes enabled on an active object;</item>
/// <item><see cref="OnStart"/> once, at the start of the frame after it was created, before its first
/// <see cref="OnUpdate"/>;</item>
/// <item>contact callbacks after each physics step; <see cref="OnUpdate"/> every frame; then routines;
/// then <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnDisabled"/> when disabled or deactivated; <see cref="OnDestroyed"/> once, at the end
/// of the frame in which it or its object was destroyed.</item>
/// </list>
/// A callback that throws is logged as an error line and the frame goes on.
/// Only the callbacks a type overrides are scheduled.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject { get; private set; } = null!;

    public Transform Transform => GameObject.Transform;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public Runtime Runtime => GameObject.Runtime ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene.");

    public Scene Scene => GameObject.Scene ?? throw new InvalidOperationException($"'{GameObject.Name}' is not in a scene.");

    public Time Time => Runtime.Time;

    public InputState Input => Runtime.Input;

    public Log Log => Runtime.Log;

    internal bool Created { get; set; }

    /// <summary>The routines this component started that are still in the scheduler's list.</summary>
    internal List<Routine>? Routines { get; set; }
    internal bool Started { get; set; }
    internal bool EnabledNotified { get; set; }
    internal bool DestroyPending { get; set; }
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            GameObject?.Scene?.Runtime.SceneChanged();
        }
    }

    private bool isDestroyed;

    /// <summary>The component's own switch; a disabled component gets no per-frame callbacks.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject?.Scene?.Runtime.SceneChanged();
            if (GameObject is { IsLive: true } && GameObject.Runtime is { } runtime) runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && GameObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(GameObject owner)
    {
        GameObject = owner;
        HearsContacts = CallbackTable.For(GetType()).HasContacts;
    }

    /// <summary>Whether the type overrides a trigger or contact callback: contacts are delivered only to those that do.</summary>
    internal bool HearsContacts { get; private set; }

    /// <summary>Once, when the object first goes live while active: find what this component works with.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Each time the component becomes enabled on an active object (after <see cref="OnCreated"/> the first time).</summary>
    protected internal virtual void OnEnabled() { }

    /// <summary>Each time the component is disabled or its object deactivated; its routines have ended.</summary>
    protected internal virtual void OnDisabled() { }

    /// <summary>Once, at the start of the frame after creation, before the first <see cref="OnUpdate"/>: every object of the scene exists by then.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Every frame while enabled, after the physics steps and their contact callbacks.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Every frame while enabled, after every <see cref="OnUpdate"/> and the routines (the camera follows here).</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Once, at the end of the frame in which the component or its object was destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>A trigger contact with <paramref name="other"/> began in the latest physics step.</summary>
    protected internal virtual void OnTriggerBegin(Collider other) { }
    /// <summary>A trigger contact with <paramref name="other"/> lasted through the latest physics step.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>A trigger contact with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerEnd(Collider other) { }
    /// <summary>A solid contact began in the latest physics step.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>A solid contact lasted through the latest physics step.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    /// <summary>A solid contact ended.</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }

    /// <summary>
    /// Starts a resumable routine owned by this component: it runs at once up to its first wait,
    /// then resumes in the frame loop; it ends when this object is destroyed or deactivated.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (GameObject.Runtime is { } runtime) runtime.Routines.StopAll(this);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    public override string ToString() => $"{GameObject?.Name}:{GetType().Name}";
}
