using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>A durable set (its own committed transaction) and a read of the preference store.</summary>
[MemoryDiagnoser]
public class PreferenceStoreBenchmark
{
    private string directory = null!;
    private SqlitePreferenceStore store = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        directory = Path.Combine(Path.GetTempPath(), "glyphwarden-bench-" + Guid.NewGuid().ToString("N"));
        store = new SqlitePreferenceStore(new DataPaths(directory).StoreFile, new Log());
        for (var i = 0; i < 1000; i++) store.SetString("saved_item_state_" + i, "1_key" + i);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark]
    public void SetInt() => store.SetInt("best_score_new", next++);

    [Benchmark]
    public int GetString() => store.GetString("saved_item_state_500").Length;
}
