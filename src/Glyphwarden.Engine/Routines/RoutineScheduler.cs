using System.Collections;

namespace Glyphwarden.Engine;

/// <summary>Keeps the running routines and resumes those whose waits are over.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Routine> routines = new();

    // Counts frames from the start of each frame, so that a wait begun in a frame's per-frame
    // callbacks is not over in that same frame's routine pass.
    private long frame;

    internal RoutineScheduler(Runtime runtime) => this.runtime = runtime;

    /// <summary>Number of routines still running.</summary>
    public int Count => routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            runtime.Log.Error($"A routine cannot start on '{owner.GameObject.Name}': the object is inactive or destroyed.");
            routine.End();
            return routine;
        }
        if (Step(routine))
        {
            routines.Add(routine);
            (owner.Routines ??= new List<Routine>()).Add(routine);
        }
        return routine;
    }

    /// <summary>Called by the runtime as a frame begins.</summary>
    internal void BeginFrame() => frame++;

    /// <summary>Ends the routines the component started: its own, not a walk of every routine.</summary>
    internal void StopAll(Component owner)
    {
        if (owner.Routines is not { } own) return;
        for (var i = 0; i < own.Count; i++) own[i].End();
    }

    /// <summary>Resumes every routine whose wait is over; drops ended ones. Allocates nothing while routines wait.</summary>
    internal void Resume()
    {
        var time = runtime.Time;
        // Routines started while resuming wait for the next pass.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            if (!Alive(r)) { r.End(); continue; }
            if (!r.Ready(time, frame)) continue;
            Step(r);
        }
        // Ended routines leave the list and their owner's, keeping the order of the rest.
        var kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.IsDone)
            {
                r.Owner.Routines?.Remove(r);
                continue;
            }
            routines[kept++] = r;
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    /// <summary>Ends the routines owned by components of objects that are gone or inactive.</summary>
    internal void EndOrphans()
    {
        foreach (var r in routines)
            if (!Alive(r)) r.End();
    }

    private static bool Alive(Routine r) =>
        !r.Owner.IsDestroyed && !r.Owner.DestroyPending && r.Owner.GameObject is { IsDestroyed: false, DestroyPending: false, ActiveInHierarchy: true };

    private bool Step(Routine r)
    {
        try
        {
            return r.Advance(runtime.Time, frame);
        }
        catch (Exception e)
        {
            r.End();
            runtime.Log.Error($"{r.Owner.GetType().Name} on '{r.Owner.GameObject.Name}': {e.Message}");
            return false;
        }
    }
}
