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
        for (var i = 0; i < States.Count; i++)
            if (States[i].Name == name) return States[i];
        return null;
    }

    // Index loops: these run every frame for every animator, and must not allocate.

    /// <summary>Whether a bool parameter of the name is declared, or used by a transition.</summary>
    public bool HasParameter(string name)
    {
        for (var i = 0; i < Parameters.Count; i++)
            if (Parameters[i] == name) return true;
        for (var i = 0; i < Transitions.Count; i++)
            for (var c = 0; c < Transitions[i].Conditions.Count; c++)
                if (Transitions[i].Conditions[c].Parameter == name) return true;
        return false;
    }
}
