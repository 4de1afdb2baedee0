using BenchmarkDotNet.Running;
using Glyphwarden.Bench.Report;

namespace Glyphwarden.Bench;

public static class Program
{
    /// <summary>
    /// <c>report</c> writes docs/PERFORMANCE.md; a section's name prints that section alone;
    /// <c>ranking-load</c> loads the ranking server (<c>ranking-hello</c> is its anchor, <c>ranking-client</c> its own load); anything else goes to BenchmarkDotNet (for
    /// example <c>--filter *Physics*</c>).
    /// </summary>
    public static int Main(string[] args)
    {
        if (args is ["idle-cpu"]) return IdleCpu.Run();
        if (args is ["ranking-hello"]) return RankingLoadBenchmark.Hello().GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "ranking-client") return RankingLoadBenchmark.Client(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "ranking-load") return RankingLoadBenchmark.Run(args[1..]).GetAwaiter().GetResult();
        if (PerformanceReport.TryRun(args, out var exitCode)) return exitCode;
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
