using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// One append to the collected-object list (find the free entry, write the key), with the list
/// already holding 1,000 or 100,000 keys. The cost per append should not grow with the list.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SaveListBenchmark
{
    private const int AppendsPerIteration = 1_000;

    private Runtime runtime = null!;
    private int appended;

    [Params(1_000, 100_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Fill()
    {
        runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore(), Log = new Log { WriteToStandardError = false } });
        for (var i = 0; i < Entries; i++) Append(i);
    }

    [IterationSetup]
    public void TrimBack()
    {
        runtime.MakeCurrent();
        for (var i = Entries + appended - 1; i >= Entries; i--) PlayerPrefsManager.SaveItemState(i, "");
        appended = 0;
    }

    [Benchmark(OperationsPerInvoke = AppendsPerIteration)]
    public int AppendOne()
    {
        for (var i = 0; i < AppendsPerIteration; i++) Append(Entries + appended++);
        return PlayerPrefsManager.GetNextFreeSaveItemId();
    }

    [GlobalCleanup]
    public void Close() => runtime.Dispose();

    private static void Append(int n) => PlayerPrefsManager.SaveItemState(PlayerPrefsManager.GetNextFreeSaveItemId(), "12-item" + n);
}
