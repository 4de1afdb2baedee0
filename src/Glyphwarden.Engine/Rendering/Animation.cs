namespace Glyphwarden.Engine;

/// <summary>A clip: pictures shown in turn at a frame rate, looping or holding the last.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IReadOnlyList<Picture> frames, float frameRate = 10f, bool loop = true)
    {
        Name = name;
        Frames = frames;
        FrameRate = frameRate;
        Loop = loop;
    }

    public string Name { get; }
    public IReadOnlyList<Picture> Frames { get; }
    public float FrameRate { get; }
    public bool Loop { get; }
    public float Duration => Frames.Count / FrameRate;
}

/// <summary>A state of an animation controller, playing one clip.</summary>
public sealed record AnimationState(string Name, AnimationClip? Clip);

/// <summary>A move from one state (or any state, when From is null) to another when bool parameters hold the given values.</summary>
public sealed record AnimationTransition(string? From, string To, IReadOnlyList<(string Parameter, bool Value)> Conditions);

/// <summary>The states, transitions and bool parameters of an animated object, declared in data.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name, IReadOnlyList<AnimationState> states, IReadOnlyList<AnimationTransition>? transitions = null, IReadOnlyList<string>? parameters = null)
    {
        Name = name;
        States = states;
        Transitions = transitions ?? Array.Empty<AnimationTransition>();
        Parameters = parameters ?? Array.Empty<string>();
    }

    public string Name { get; }

    /// <summary>The states; the first is the entry state.</summary>
    public IReadOnlyList<AnimationState> States { get; }
    public IReadOnlyList<AnimationTransition> Transitions { get; }
    public IReadOnlyList<string> Parameters { get; }
}

/// <summary>
/// Plays the states of a controller on the object's sprite renderer: bool parameters, a playback
/// speed, playing a state by name.
/// </summary>
public class Animator : Component
{
    private readonly Dictionary<string, bool> bools = new();

    public AnimatorController? Controller { get; set; }

    /// <summary>Playback speed: 1 normal, 0 stands still.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state now playing, or null.</summary>
    public string? CurrentState { get; protected set; }

    public void SetBool(string name, bool value) => bools[name] = value;

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Plays a state by name from its start.</summary>
    public virtual void Play(string state) => CurrentState = state;
}
