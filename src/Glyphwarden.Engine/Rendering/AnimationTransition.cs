namespace Glyphwarden.Engine;

/// <summary>
/// A move from one state (or from any other state, when <see cref="From"/> is null) to another,
/// taken as soon as every bool parameter of <see cref="Conditions"/> holds its value. A transition
/// without conditions is taken when the state's clip has played through once.
/// </summary>
public sealed record AnimationTransition(string? From, string To, IReadOnlyList<(string Parameter, bool Value)> Conditions);
