namespace Glyphwarden.Engine;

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

    /// <summary>The transitions, tried in this order; the first whose conditions hold is taken.</summary>
    public IReadOnlyList<AnimationTransition> Transitions { get; }
    public IReadOnlyList<string> Parameters { get; }

    /// <summary>The state with the name, or null.</summary>
    public AnimationState? FindState(string name)
    {
        foreach (var s in States)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Whether a bool parameter of the name is declared, or used by a transition.</summary>
    public bool HasParameter(string name)
    {
        foreach (var p in Parameters)
            if (p == name) return true;
        foreach (var t in Transitions)
            foreach (var (parameter, _) in t.Conditions)
                if (parameter == name) return true;
        return false;
    }
}
