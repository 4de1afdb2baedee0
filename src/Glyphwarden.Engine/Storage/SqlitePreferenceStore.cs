using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.Engine;

/// <summary>
/// The preference store in an SQLite file: one row per key with its kind ("int", "float" or
/// "string"). Every set is its own committed transaction, so a value is in the file when the set
/// returns: it outlives the process being killed that moment. The sets of a batch
/// (<see cref="BeginBatch"/>) are one transaction: in the file together when the batch ends, or not at all.
/// </summary>
/// <remarks>
/// <para>Values are read into memory when the store opens; reads never touch the file. A key holds
/// one kind at a time: setting it with another kind replaces the value and its kind, and reading it
/// as a kind it does not hold gives that kind's default (0, 0.0 or ""), as for a key never written.
/// Floats are kept as their shortest exact text, so they read back bit for bit.</para>
/// <para>The file is in write-ahead-log mode with normal sync: a commit is one write into the log,
/// with no wait for the disk, so a set costs the frame some tens of microseconds. A killed process
/// loses nothing that was committed; a power cut may lose the sets of the last moments, never the
/// file's consistency. The log is copied back into the database (a checkpoint, which does wait for
/// the disk) on a thread of its own, and once more when the store closes.</para>
/// <para>A file the store cannot use as its own (not SQLite, damaged, another table layout, missing
/// or wrong values, a newer format, a directory in its place, a file that cannot be written) is
/// moved aside (renamed, never deleted) as <c>preferences.db.damaged-DATE-TIME</c>, logged in one
/// line, and a fresh store takes its place. When even that is impossible (the directory cannot be
/// written) the store says so once and keeps values in memory for the run. A set that cannot be
/// written (a full disk) is logged once; the value still reads back for the rest of the run.</para>
/// <para>Reading, setting and checkpoints are here; opening the file, checking it and moving a
/// file it cannot use aside are in <c>SqlitePreferenceStore.Opening.cs</c>.</para>
/// </remarks>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    /// <summary>How often the log is copied back into the database while sets come in.</summary>
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(2);

    private readonly object gate = new();
    private readonly object checkpointGate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private bool writeFailureLogged;
    private Timer? checkpointer;
    private SqliteConnection? checkpointConnection;
    private int setsSinceCheckpoint;
    private int batchDepth;
    private SqliteCommand? begin;
    private SqliteCommand? commit;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; problems are logged, never thrown.</summary>
    public SqlitePreferenceStore(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Open();
        if (connection != null) checkpointer = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Where an unusable file was moved when the store opened; null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when sets reach the file; false when the store could not be opened at all.</summary>
    public bool IsPersistent => connection != null;

    /// <summary>
    /// True when the file could be read but not written (its directory cannot be written): the
    /// stored values are there to read, and sets live for this run only, leaving the file untouched.
    /// </summary>
    public bool IsReadOnly { get; private set; }

    public PreferenceStoreMode Mode =>
        connection != null ? PreferenceStoreMode.Saving : IsReadOnly ? PreferenceStoreMode.ReadOnly : PreferenceStoreMode.MemoryOnly;

    public int GetInt(string key) => Get(key) is int i ? i : 0;

    public float GetFloat(string key) => Get(key) is float f ? f : 0f;

    public string GetString(string key) => Get(key) as string ?? "";

    public void SetInt(string key, int value) => Set(key, IntKind, value);

    public void SetFloat(string key, float value) => Set(key, FloatKind, value);

    public void SetString(string key, string value) => Set(key, StringKind, value ?? "");

    /// <summary>Every key the store holds, in no particular order.</summary>
    public IReadOnlyList<string> Keys
    {
        get { lock (gate) return values.Keys.ToList(); }
    }

    /// <summary>Whether a batch is open (its sets not yet committed).</summary>
    public bool InBatch
    {
        get { lock (gate) return batchDepth > 0; }
    }

    public void BeginBatch()
    {
        lock (gate)
        {
            if (batchDepth++ > 0 || begin == null) return;
            try
            {
                begin.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                // The sets then commit one by one, as they did before batches; the failure is told once.
                WriteFailed("A batch of changes", e);
            }
        }
    }

    public void EndBatch()
    {
        lock (gate)
        {
            if (batchDepth == 0) throw new InvalidOperationException("No batch of preference sets is open.");
            if (--batchDepth > 0 || commit == null || connection == null) return;
            // A failed write inside the batch (a full disk) may have ended the transaction already.
            if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0) return;
            try
            {
                commit.ExecuteNonQuery();
                Interlocked.Increment(ref setsSinceCheckpoint);
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                WriteFailed("A batch of changes", e);
                RollBack();
            }
        }
    }

    private void RollBack()
    {
        try
        {
            if (connection != null && SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
            {
                using var rollback = connection.CreateCommand();
                rollback.CommandText = "ROLLBACK";
                rollback.ExecuteNonQuery();
            }
        }
        catch (SqliteException)
        {
            // Nothing of the batch reached the file; the values live on for the run.
        }
    }

    private void WriteFailed(string what, Exception e)
    {
        if (writeFailureLogged) return;
        writeFailureLogged = true;
        log.Error($"{what} was not saved to {Path}: {e.Message}. Changes from now on may not be kept after this run.");
    }

    private object? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.GetValueOrDefault(key);
    }

    private void Set(string key, string kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            // A store that could not open has said so once; the value lives for the run.
            if (upsert == null) return;
            try
            {
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$kind"].Value = kind;
                // Floats go in as their shortest exact text: a REAL column would turn NaN into
                // NULL and -0 into 0.
                upsert.Parameters["$value"].Value = value is float f ? f.ToString("R", CultureInfo.InvariantCulture) : value;
                upsert.ExecuteNonQuery();
                if (batchDepth == 0) Interlocked.Increment(ref setsSinceCheckpoint);
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                WriteFailed($"The preference '{key}'", e);
            }
        }
    }

    /// <summary>Caps the file at a number of pages, as a full disk would (tests).</summary>
    internal void LimitPages(int maxPages)
    {
        lock (gate)
        {
            using var pragma = connection!.CreateCommand();
            pragma.CommandText = $"PRAGMA max_page_count = {maxPages.ToString(CultureInfo.InvariantCulture)}";
            pragma.ExecuteNonQuery();
        }
    }

    /// <summary>Copies the write-ahead log back into the database, off the frame thread.</summary>
    internal void Checkpoint()
    {
        if (Interlocked.Exchange(ref setsSinceCheckpoint, 0) == 0) return;
        try
        {
            lock (checkpointGate)
            {
                if (checkpointer == null) return;
                checkpointConnection ??= OpenConnection();
                using var command = checkpointConnection.CreateCommand();
                // Passive: never holds a set back; whatever is left waits for the next round.
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                command.ExecuteNonQuery();
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException or ObjectDisposedException)
        {
            // The sets are safe in the log; the next checkpoint, or the close, tries again.
        }
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        upsert = null;
        begin?.Dispose();
        begin = null;
        commit?.Dispose();
        commit = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        // Waits for a checkpoint under way, then stops them and closes their connection.
        lock (checkpointGate)
        {
            checkpointer?.Dispose();
            checkpointer = null;
            checkpointConnection?.Dispose();
            checkpointConnection = null;
        }
        lock (gate)
        {
            if (connection != null)
            {
                // A batch still open when the game closes is committed: its sets are what the run did.
                if (batchDepth > 0)
                {
                    batchDepth = 1;
                    EndBatch();
                }
                try
                {
                    // The whole log into the database, so the file stands alone once closed.
                    using var command = connection.CreateCommand();
                    command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                    command.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Left in the log; the next open reads it back.
                }
            }
            CloseConnection();
        }
    }
}
