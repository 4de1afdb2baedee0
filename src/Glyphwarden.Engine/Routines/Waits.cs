namespace Glyphwarden.Engine;

/// <summary>
/// What a routine yields to wait. Yielding null waits for the next frame; yielding another
/// iterator runs it to its end first.
/// </summary>
public abstract class Wait
{
    // Waits hold nothing but their duration, so one of each length serves every routine: a routine
    // that waits the same time each cycle builds nothing. Lengths past the limit are made afresh.
    private const int KeptLengths = 256;
    [ThreadStatic] private static Dictionary<float, Wait>? gameWaits;
    [ThreadStatic] private static Dictionary<float, Wait>? realWaits;

    /// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => Kept(ref gameWaits, seconds, static s => new WaitForSeconds(s));

    /// <summary>Waits the given seconds of real time (runs on while paused).</summary>
    public static Wait RealSeconds(float seconds) => Kept(ref realWaits, seconds, static s => new WaitForRealSeconds(s));

    private static Wait Kept(ref Dictionary<float, Wait>? kept, float seconds, Func<float, Wait> make)
    {
        kept ??= new Dictionary<float, Wait>();
        if (kept.TryGetValue(seconds, out var wait)) return wait;
        wait = make(seconds);
        if (kept.Count < KeptLengths) kept.Add(seconds, wait);
        return wait;
    }

    /// <summary>Waits until the task has completed, without blocking the frame loop.</summary>
    public static Wait ForTask(Task task) => new WaitForTask(task);
}

/// <summary>Waits seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits seconds of real time.</summary>
public sealed class WaitForRealSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Waits until a task completes.</summary>
public sealed class WaitForTask(Task task) : Wait
{
    public Task Task { get; } = task;
}
