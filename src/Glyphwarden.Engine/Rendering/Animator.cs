namespace Glyphwarden.Engine;

/// <summary>
/// Plays the states of a controller on the sprite renderer of its own object: bool parameters, a
/// playback speed, playing a state by name, and the controller's transitions.
/// </summary>
/// <remarks>
/// The animator enters the controller's first state as it goes live, so its picture shows from the
/// first drawn frame; switched off and on again, it carries on where it was. After the per-frame
/// callbacks and routines of every frame (so it sees the parameters they set), it takes the first
/// transition whose conditions hold, else advances its state by the frame's game time times
/// <see cref="Speed"/>; then it shows the state's frame. A state just entered shows its first
/// frame. While the game is paused its clips stand still.
/// </remarks>
public class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();
    private readonly HashSet<string> reportedParameters = new();
    private AnimatorController? controller;
    private AnimationState? state;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (value == controller) return;
            controller = value;
            state = null;
            CurrentState = null;
            StateTime = 0;
            reportedParameters.Clear();
            if (GameObject is { IsLive: true } && IsActiveAndEnabled) EnterEntryState();
        }
    }

    /// <summary>Playback speed: 1 normal, 0 stands still.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state now playing, or null.</summary>
    public string? CurrentState { get; protected set; }

    /// <summary>Seconds of (speed-scaled) game time the current state has played.</summary>
    public double StateTime { get; private set; }

    /// <summary>The index of the frame the current state shows.</summary>
    public int CurrentFrame => state?.Clip?.FrameIndexAt(StateTime) ?? 0;

    /// <summary>Sets a bool parameter; one the controller does not know is reported once (without a controller, none is).</summary>
    public void SetBool(string name, bool value)
    {
        if (controller != null && !controller.HasParameter(name) && reportedParameters.Add(name))
            ReportError($"the animation controller '{controller.Name}' has no parameter '{name}'");
        bools[name] = value;
    }

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>
    /// Plays a state by name from its start; a name the controller does not know is logged and the
    /// current state goes on. Without a controller there is nothing to check the name against or to
    /// play: the animator only takes note of the state.
    /// </summary>
    public virtual void Play(string stateName)
    {
        if (controller == null)
        {
            state = null;
            CurrentState = stateName;
            StateTime = 0;
            return;
        }
        if (controller.FindState(stateName) is not { } next)
        {
            ReportError($"the animation controller '{controller.Name}' has no state '{stateName}'");
            return;
        }
        Enter(next);
    }

    protected internal override void OnEnabled()
    {
        if (state == null) EnterEntryState();
    }

    protected internal override void OnLateUpdate()
    {
        if (controller == null) return;
        if (state == null) EnterEntryState();
        if (state == null) return;
        if (TakeTransition()) return;
        var step = Time.DeltaTime * Speed;
        if (float.IsFinite(step)) StateTime += step;
        ShowFrame();
    }

    private void EnterEntryState()
    {
        if (controller is { States.Count: > 0 }) Enter(controller.States[0]);
    }

    private void Enter(AnimationState next)
    {
        state = next;
        CurrentState = next.Name;
        StateTime = 0;
        ShowFrame();
    }

    private bool TakeTransition()
    {
        var transitions = controller!.Transitions;
        for (var i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            // A state never moves to itself: the clip would start over every frame.
            if (t.To == state!.Name || (t.From != null && t.From != state.Name)) continue;
            if (!Holds(t)) continue;
            var next = controller.FindState(t.To);
            if (next == null) continue;
            Enter(next);
            return true;
        }
        return false;
    }

    private bool Holds(AnimationTransition t)
    {
        if (t.Conditions.Count == 0)
            return state!.Clip is { } clip && clip.Duration > 0 && StateTime >= clip.Duration;
        for (var i = 0; i < t.Conditions.Count; i++)
            if (GetBool(t.Conditions[i].Parameter) != t.Conditions[i].Value) return false;
        return true;
    }

    private void ShowFrame()
    {
        if (state?.Clip?.FrameAt(StateTime) is not { } picture) return;
        if (GameObject?.GetComponent<SpriteRenderer>() is { } sprite) sprite.Picture = picture;
    }

    private void ReportError(string problem)
    {
        if (GameObject?.Runtime is { } runtime) runtime.Log.Error($"Animator on '{GameObject.Name}': {problem}.");
    }
}
