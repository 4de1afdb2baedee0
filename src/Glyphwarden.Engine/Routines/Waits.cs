namespace Glyphwarden.Engine;

/// <summary>
/// What a routine yields to wait. Yielding null waits for the next frame; yielding another
/// iterator runs it to its end first.
/// </summary>
public abstract class Wait
{
    /// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new WaitForSeconds(seconds);

    /// <summary>Waits the given seconds of real time (runs on while paused).</summary>
    public static Wait RealSeconds(float seconds) => new WaitForRealSeconds(seconds);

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
