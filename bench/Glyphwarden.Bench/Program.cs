using BenchmarkDotNet.Running;
using Glyphwarden.Bench.Report;

namespace Glyphwarden.Bench;

public static class Program
{
    /// <summary>
    /// <c>report</c> writes docs/PERFORMANCE.md; a section's name prints that section alone; anything
    /// else goes to BenchmarkDotNet (for example <c>--filter *Physics*</c>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (PerformanceReport.TryRun(args, out var exitCode)) return exitCode;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
