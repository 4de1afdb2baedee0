namespace Glyphwarden.Engine;

/// <summary>
/// The key-value preference store: 32-bit int, float and string values that survive restarts.
/// A key never written reads 0, 0.0 or "". Every set is durable when it returns.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>
    /// Opens a batch: the sets until the matching <see cref="EndBatch"/> reach the file together, in
    /// one commit, so a kill leaves the store as it was before them or after them, never between.
    /// Batches nest; only the outermost one commits. Reads see every set at once, batched or not.
    /// </summary>
    void BeginBatch() { }

    /// <summary>Closes the batch <see cref="BeginBatch"/> opened (the outermost one commits).</summary>
    void EndBatch() { }

    /// <summary>Whether sets are kept after this run (a store that could not use its file says otherwise).</summary>
    PreferenceStoreMode Mode => PreferenceStoreMode.Saving;
}

/// <summary>What becomes of a store's sets.</summary>
public enum PreferenceStoreMode
{
    /// <summary>Kept for later runs.</summary>
    Saving,

    /// <summary>The stored values could be read but not written: they are there, this run's sets are not kept.</summary>
    ReadOnly,

    /// <summary>No file could be used: the store starts empty and keeps this run's sets in memory only.</summary>
    MemoryOnly,
}

/// <summary>A batch of sets committed together when disposed (<c>using (store.Batch()) { ... }</c>).</summary>
public readonly struct PreferenceBatch : IDisposable
{
    private readonly IPreferenceStore? store;

    internal PreferenceBatch(IPreferenceStore store)
    {
        this.store = store;
        store.BeginBatch();
    }

    public void Dispose() => store?.EndBatch();
}

public static class PreferenceStoreBatches
{
    /// <summary>Opens a batch that commits the sets made until it is disposed as one.</summary>
    public static PreferenceBatch Batch(this IPreferenceStore store) => new(store);
}

/// <summary>A store that lives in memory only (tests, and the fallback when no file can be used).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    // Numbers live in boxes of their own kind that a later set of the same kind overwrites, so a
    // value set every second (the play clock) builds nothing.
    private sealed class Box<T>(T value)
    {
        public T Value = value;
    }

    private readonly Dictionary<string, object> values = new();

    public int GetInt(string key) => values.TryGetValue(key, out var v) && v is Box<int> i ? i.Value : 0;
    public float GetFloat(string key) => values.TryGetValue(key, out var v) && v is Box<float> f ? f.Value : 0f;
    public string GetString(string key) => values.TryGetValue(key, out var v) && v is string s ? s : "";
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => values[key] = value;

    private void Set<T>(string key, T value)
    {
        if (values.TryGetValue(key, out var v) && v is Box<T> box) box.Value = value;
        else values[key] = new Box<T>(value);
    }
}
