using BenchmarkDotNet.Running;

namespace Glyphwarden.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["idle-cpu"]) return IdleCpu.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
