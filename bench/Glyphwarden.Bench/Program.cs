using BenchmarkDotNet.Running;
using Glyphwarden.Bench.Report;

namespace Glyphwarden.Bench;

public static class Program
{
    /// <summary>
    /// <c>report</c> writes docs/PERFORMANCE.md; a section's name prints that section alone;
    /// <c>ranking-load</c> loads the ranking server; anything else goes to BenchmarkDotNet (for
    /// example <c>--filter *Physics*</c>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["idle-cpu"]) return IdleCpu.Run();
        if (args.Length > 0 && args[0] == "ranking-load") return RankingLoadBenchmark.Run(args[1..]).GetAwaiter().GetResult();
        if (PerformanceReport.TryRun(args, out var exitCode)) return exitCode;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
