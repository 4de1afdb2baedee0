using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// A set as the frame thread pays for it (its own committed transaction, written into the log; the
/// budget is 0.2 ms), a set of a new key, and a read of the preference store. The checkpoints that
/// copy the log into the database run on the store's own thread and are not in these figures.
/// </summary>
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
    public void SetFloat() => store.SetFloat("music", next++ % 100 / 100f);

    [Benchmark]
    public void SetNewKey() => store.SetString("saved_item_state_" + (1000 + next++), "2_key");

    [Benchmark]
    public int GetString() => store.GetString("saved_item_state_500").Length;
}
