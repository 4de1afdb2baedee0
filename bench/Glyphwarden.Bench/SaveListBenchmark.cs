using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// One append to the collected-object list (find the free entry, write the key), with the list
/// already holding 1,000 or 100,000 keys, in the game's SQLite store and in memory. The cost per
/// append should not grow with the list. In SQLite every append is its own durable commit, which
/// is most of its cost.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class SaveListBenchmark
{
    private const int AppendsPerIteration = 200;

    private Runtime runtime = null!;
    private string? directory;
    private int appended;

    [Params(1_000, 100_000)]
    public int Entries { get; set; }

    [Params("sqlite", "memory")]
    public string Store { get; set; } = "";

    [GlobalSetup]
    public void Fill()
    {
        var log = new Log { WriteToStandardError = false };
        if (Store != "sqlite")
        {
            runtime = new Runtime(new RuntimeOptions { Prefs = new MemoryPreferenceStore(), Log = log });
            for (var i = 0; i < Entries; i++) Append(i);
            return;
        }
        directory = Directory.CreateTempSubdirectory("glyphwarden-bench-").FullName;
        var file = new DataPaths(directory).StoreFile;
        // Every append is a durable commit, so a filled store is made once and copied for later runs.
        var filled = Path.Combine(Path.GetTempPath(), $"glyphwarden-savelist-{Entries}.db");
        if (!File.Exists(filled))
        {
            using (var filling = new Runtime(new RuntimeOptions { Prefs = new SqlitePreferenceStore(file, log), Log = log }))
                for (var i = 0; i < Entries; i++) Append(i);
            File.Copy(file, filled);
        }
        else File.Copy(filled, file);
        runtime = new Runtime(new RuntimeOptions { Prefs = new SqlitePreferenceStore(file, log), Log = log });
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

    /// <summary>Finding the free entry alone, without the store write.</summary>
    [Benchmark(OperationsPerInvoke = 10_000)]
    public int FindFree()
    {
        var free = 0;
        for (var i = 0; i < 10_000; i++) free = PlayerPrefsManager.GetNextFreeSaveItemId();
        return free;
    }

    [GlobalCleanup]
    public void Close()
    {
        runtime.Dispose();
        if (directory != null) Directory.Delete(directory, recursive: true);
    }

    private static void Append(int n) => PlayerPrefsManager.SaveItemState(PlayerPrefsManager.GetNextFreeSaveItemId(), "12-item" + n);
}
