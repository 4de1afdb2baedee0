/*
 * Helpers for runtime tests: a component that records its lifecycle callbacks in order, and a
 * factory for a runtime with a quiet, captured log. Tests can give several tracers the same Trace
 * list to see how their callbacks interleave, and can hook in work on creation, start or update.
 */
using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests;

/// <summary>Writes every callback it gets into a shared trace, as "name.callback".</summary>
internal sealed class Tracer : Component
{
    public List<string> Trace = new();
    public Action? OnUpdateDo;
    public Func<IEnumerator>? RoutineOnStart;
    public bool KeepAliveOnCreate;

    private void Note(string what) => Trace.Add($"{Name}.{what}");

    protected internal override void OnCreated()
    {
        Note("created");
        if (KeepAliveOnCreate) Runtime.KeepAlive(GameObject);
    }

    protected internal override void OnEnabled() => Note("enabled");

    protected internal override void OnStart()
    {
        Note("start");
        if (RoutineOnStart != null) StartRoutine(RoutineOnStart());
    }

    protected internal override void OnUpdate()
    {
        Note("update");
        // Cleared before the call so that the action runs once, yet may set OnUpdateDo again for a
        // later update.
        var act = OnUpdateDo;
        OnUpdateDo = null;
        act?.Invoke();
    }

    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
}

internal static class TestRuntime
{
    public static Runtime Make(Rng? random = null) =>
        new(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false }, Random = random });
}
