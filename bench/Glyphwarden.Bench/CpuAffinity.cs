using System.Runtime.InteropServices;

namespace Glyphwarden.Bench;

/// <summary>Keeps this process's threads on a range of cores until disposed (Linux).</summary>
internal sealed class CpuAffinity : IDisposable
{
    private readonly ulong before;

    private CpuAffinity(ulong before) => this.before = before;

    /// <summary>Moves every thread of this process, and so every thread they start, onto cores <paramref name="first"/> to <paramref name="last"/>.</summary>
    public static CpuAffinity Pin(int first, int last)
    {
        var all = Environment.ProcessorCount >= 64 ? ulong.MaxValue : (1UL << Environment.ProcessorCount) - 1;
        var mask = 0UL;
        for (var core = first; core <= Math.Min(last, 63); core++) mask |= 1UL << core;
        SetAll(mask);
        return new CpuAffinity(all);
    }

    public void Dispose() => SetAll(before);

    private static void SetAll(ulong mask)
    {
        foreach (var task in Directory.GetDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(task), out var thread))
                _ = SetAffinity(thread, sizeof(ulong), ref mask);
    }

#pragma warning disable SYSLIB1054 // a plain import needs no unsafe code in the benchmarks
    [DllImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static extern int SetAffinity(int thread, nint size, ref ulong mask);
#pragma warning restore SYSLIB1054
}
