using BenchmarkDotNet.Running;

namespace Glyphwarden.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["idle-cpu"]) return IdleCpu.Run();
        if (args.Length > 0 && args[0] == "ranking-load") return RankingLoadBenchmark.Run(args[1..]).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
