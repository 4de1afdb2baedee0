namespace Glyphwarden.Engine;

/// <summary>
/// The SQLite preference store opened on a thread of its own, so that a start can go on with other
/// work meanwhile. Every read and set waits until the file is open and read, so no stored value
/// is ever missed: the first one asked for is the stored one, as with a store opened in place.
/// </summary>
public sealed class OpeningPreferenceStore : IPreferenceStore, IDisposable
{
    private readonly Task<SqlitePreferenceStore> opening;
    private SqlitePreferenceStore? store;

    /// <summary>Begins opening (or creating) the store at <paramref name="path"/>; problems are logged as the store logs them.</summary>
    public OpeningPreferenceStore(string path, Log log) =>
        opening = Task.Factory.StartNew(() => new SqlitePreferenceStore(path, log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>The open store, once it is (waiting for it the first time).</summary>
    public SqlitePreferenceStore Store => store ??= opening.GetAwaiter().GetResult();

    public int GetInt(string key) => Store.GetInt(key);

    public float GetFloat(string key) => Store.GetFloat(key);

    public string GetString(string key) => Store.GetString(key);

    public void SetInt(string key, int value) => Store.SetInt(key, value);

    public void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public void SetString(string key, string value) => Store.SetString(key, value);

    public void BeginBatch() => Store.BeginBatch();

    public void EndBatch() => Store.EndBatch();

    public PreferenceStoreMode Mode => Store.Mode;

    public void Dispose()
    {
        try
        {
            opening.Wait();
        }
        catch (AggregateException)
        {
            return; // a store that never opened has nothing to close
        }
        opening.Result.Dispose();
    }
}
