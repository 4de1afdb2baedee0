using System.Collections;

namespace Glyphwarden.Engine;

/// <summary>A resumable routine: an iterator stepped by the frame loop between its waits.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    /// <summary>The component that started the routine.</summary>
    public Component Owner { get; }

    /// <summary>True once the routine has run to its end, thrown, or been stopped.</summary>
    public bool IsDone { get; private set; }

    internal WaitKind Kind { get; private set; }
    internal double DueTime { get; private set; }
    internal Task? AwaitedTask { get; private set; }

    /// <summary>The frame in which the routine last yielded; no wait is over before the next one.</summary>
    internal long YieldFrame { get; private set; }

    /// <summary>Ends the routine before its next step.</summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs the routine up to its next wait; false once it has ended.</summary>
    internal bool Advance(Time time, long frame)
    {
        YieldFrame = frame;
        while (!IsDone)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
                if (stack.Count == 0) IsDone = true;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return true;
                case WaitForSeconds w:
                    Kind = WaitKind.GameTime;
                    DueTime = time.GameTime + w.Duration;
                    return true;
                case WaitForRealSeconds w:
                    Kind = WaitKind.RealTime;
                    DueTime = time.RealTime + w.Duration;
                    return true;
                case WaitForTask w:
                    Kind = WaitKind.Task;
                    AwaitedTask = w.Task;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case Routine other:
                    stack.Push(WaitFor(other));
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether the current wait is over; never in the frame the routine yielded.</summary>
    internal bool Ready(Time time, long frame) => frame > YieldFrame && Kind switch
    {
        WaitKind.GameTime => time.GameTime >= DueTime - 1e-9,
        WaitKind.RealTime => time.RealTime >= DueTime - 1e-9,
        WaitKind.Task => AwaitedTask!.IsCompleted,
        _ => true,
    };

    internal void End() => IsDone = true;

    private static IEnumerator WaitFor(Routine other)
    {
        while (!other.IsDone) yield return null;
    }
}

internal enum WaitKind { NextFrame, GameTime, RealTime, Task }
