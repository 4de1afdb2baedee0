using System.Diagnostics;

namespace Glyphwarden.Bench.Report;

/// <summary>
/// The report's small harness: each figure beside its anchor, timed in alternating batches so that
/// both see the same machine at the same moments, medians of the batches.
/// </summary>
internal static class Timing
{
    /// <summary>Milliseconds per call of each action (median of <paramref name="rounds"/> batches of <paramref name="batch"/> calls).</summary>
    public static (double Ours, double Anchor) Compare(Action ours, Action anchor, int batch, int rounds = 21)
    {
        for (var i = 0; i < batch; i++)
        {
            ours();
            anchor();
        }
        var a = new double[rounds];
        var b = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            // Which goes first alternates too.
            if (r % 2 == 0)
            {
                a[r] = Batch(ours, batch);
                b[r] = Batch(anchor, batch);
            }
            else
            {
                b[r] = Batch(anchor, batch);
                a[r] = Batch(ours, batch);
            }
        }
        return (Median(a), Median(b));
    }

    /// <summary>Milliseconds per call (median of batches).</summary>
    public static double Time(Action action, int batch, int rounds = 21)
    {
        for (var i = 0; i < batch; i++) action();
        var t = new double[rounds];
        for (var r = 0; r < rounds; r++) t[r] = Batch(action, batch);
        return Median(t);
    }

    /// <summary>Managed bytes one call allocates on this thread, over <paramref name="calls"/> calls.</summary>
    public static double BytesPerCall(Action action, int calls) => Bytes(action, calls) / (double)calls;

    /// <summary>Managed bytes <paramref name="calls"/> calls allocate on this thread in all, so that shares can be taken apart in whole bytes.</summary>
    public static long Bytes(Action action, int calls)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Batch(Action action, int batch)
    {
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < batch; i++) action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / batch;
    }

    public static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        var n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
