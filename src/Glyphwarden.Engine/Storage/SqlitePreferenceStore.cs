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
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    /// <summary>The file format this store writes (PRAGMA user_version); files of the first games say 0.</summary>
    private const int FormatVersion = 1;

    // SQLite result codes that say the file is not a sound database of ours.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnly = 8;
    private const int SqliteCantOpen = 14;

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

    private SqliteConnection OpenConnection()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A second copy of the game holding the file makes a set wait this long, not half a minute.
            DefaultTimeout = 5,
        };
        var opened = new SqliteConnection(builder.ToString());
        opened.Open();
        return opened;
    }

    private void Open()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotOpen($"its directory cannot be made ({e.Message})");
            return;
        }

        try
        {
            Load();
            return;
        }
        catch (Exception e) when (e is StoreUnusable or SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase or SqliteReadOnly or SqliteCantOpen } || IsMalformed(e))
        {
            CloseConnection();
            values.Clear();
            // A store that cannot open in a directory that cannot be written is the machine's
            // trouble, not the file's: it is left as it is.
            if (!File.Exists(Path) && !Directory.Exists(Path))
            {
                NotOpen(e.Message);
                return;
            }
            // A save in a folder that cannot be written is the player's, not damaged: it is read
            // and left as it is.
            if (!DirectoryWritable())
            {
                OpenReadOnly("its folder cannot be written");
                return;
            }
            if (!MoveAside(e.Message)) return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            values.Clear();
            if (File.Exists(Path) && !DirectoryWritable()) OpenReadOnly("its folder cannot be written");
            else NotOpen(e.Message);
            return;
        }

        try
        {
            Load();
        }
        catch (Exception e) when (e is StoreUnusable or SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            values.Clear();
            NotOpen(e.Message);
        }
    }

    /// <summary>A store file that is readable but not one this store can use as its own.</summary>
    private sealed class StoreUnusable(string message) : Exception(message);

    private void Load()
    {
        if (new FileInfo(Path).LinkTarget is { } target) throw new StoreUnusable($"it is a link to {target}, not a file");
        if (Directory.Exists(Path)) throw new StoreUnusable("a directory stands where the file should be");
        if (File.Exists(Path) && RegularFile.Problem(Path) is { } what) throw new StoreUnusable($"it is {what}");
        if (File.Exists(Path) && new FileInfo(Path).Length == 0)
        {
            // An empty file holds nothing to keep (a store made on a full disk): it is replaced,
            // not kept as a damaged copy, unless a log beside it holds what was written.
            if (File.Exists(Path + "-wal") && new FileInfo(Path + "-wal").Length > 0) throw new StoreUnusable("the file is empty, with a log beside it");
            File.Delete(Path);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" }) File.Delete(Path + suffix);
        }
        connection = OpenConnection();
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA quick_check";
            var check = pragma.ExecuteScalar() as string;
            if (check != "ok") throw new SqliteException($"The integrity check failed: {check}", SqliteCorrupt);
        }
        var version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > FormatVersion) throw new StoreUnusable($"it is of a newer format ({version}) than this game's ({FormatVersion})");

        var objects = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
        var hasTable = Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'preferences'"), CultureInfo.InvariantCulture) > 0;
        if (!hasTable && objects > 0) throw new StoreUnusable("it has no preferences table");
        if (hasTable)
        {
            // Everything is checked before the first write, so a file moved aside is as it was found.
            CheckLayout();
            ReadRows();
        }

        // Write-ahead log with normal sync: commits do not wait for the disk (see the remarks).
        // Checkpoints run on their own thread, never inside a set. Both also prove the file writable.
        using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA journal_mode = WAL";
            if (pragma.ExecuteScalar() is not string mode || !mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreUnusable("the file cannot be written");
            pragma.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0;";
            pragma.ExecuteNonQuery();
        }
        using (var create = connection.CreateCommand())
        {
            create.CommandText =
                "BEGIN IMMEDIATE; " +
                "CREATE TABLE IF NOT EXISTS preferences (" +
                "key TEXT PRIMARY KEY NOT NULL, " +
                "kind TEXT NOT NULL CHECK (kind IN ('int', 'float', 'string')), " +
                "value); " +
                $"PRAGMA user_version = {FormatVersion.ToString(CultureInfo.InvariantCulture)}; " +
                "COMMIT;";
            create.ExecuteNonQuery();
        }
        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Text);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();
        begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        commit = connection.CreateCommand();
        commit.CommandText = "COMMIT";
        WarmBinding();
    }

    /// <summary>
    /// Binds values of every kind once in a statement that changes nothing: the first set of a run
    /// would otherwise pay for that code's first run (some milliseconds) on the frame thread, while
    /// the store opens on a thread of its own.
    /// </summary>
    private void WarmBinding()
    {
        using var warm = connection!.CreateCommand();
        warm.CommandText = "SELECT $key, $kind, $value";
        warm.Parameters.Add("$key", SqliteType.Text).Value = "";
        warm.Parameters.Add("$kind", SqliteType.Text).Value = IntKind;
        var value = warm.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        foreach (var v in new object[] { 0, "0", "" })
        {
            value.Value = v;
            warm.ExecuteNonQuery();
        }
    }

    private void ReadRows()
    {
        using (var select = connection!.CreateCommand())
        {
            select.CommandText = "SELECT key, kind, value, typeof(value) FROM preferences";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1)) throw new StoreUnusable("a row has no key or no kind");
                var key = reader.GetValue(0) as string ?? throw new StoreUnusable("a key is not text");
                var kind = reader.GetValue(1) as string;
                var type = reader.GetString(3);
                values[key] = (kind, type) switch
                {
                    (IntKind, "integer") when reader.GetInt64(2) is >= int.MinValue and <= int.MaxValue => (int)reader.GetInt64(2),
                    (FloatKind, "text" or "real" or "integer") => ReadFloat(reader.GetValue(2)) ?? throw new StoreUnusable($"the value of '{key}' is not a float"),
                    (StringKind, "text") => reader.GetString(2),
                    (IntKind or FloatKind or StringKind, _) => throw new StoreUnusable($"the value of '{key}' is not of its kind {kind}"),
                    _ => throw new StoreUnusable($"'{key}' has the unknown kind '{kind}'"),
                };
            }
        }
    }

    /// <summary>The table must be ours: key (the primary key), kind and value, in that order.</summary>
    private void CheckLayout()
    {
        using var info = connection!.CreateCommand();
        info.CommandText = "SELECT name, pk FROM pragma_table_info('preferences') ORDER BY cid";
        var columns = new List<string>();
        using (var reader = info.ExecuteReader())
            while (reader.Read())
                columns.Add($"{reader.GetString(0)}{(reader.GetInt64(1) == 1 ? "*" : "")}");
        if (string.Join(",", columns) != "key*,kind,value")
            throw new StoreUnusable($"its preferences table has another layout ({string.Join(", ", columns)})");
    }

    private object? Scalar(string sql)
    {
        using var command = connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static float? ReadFloat(object stored) => stored switch
    {
        double d => (float)d,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => null,
    };

    private static bool IsMalformed(Exception e) =>
        e is SqliteException { SqliteErrorCode: 1 } s && s.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase);

    private bool MoveAside(string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{Path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{Path}.damaged-{stamp}-{n}";
        try
        {
            if (Directory.Exists(Path)) Directory.Move(Path, aside);
            else File.Move(Path, aside);
            // A journal left beside the file belongs to it, never to the fresh store.
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            NotOpen($"the file cannot be used ({problem}) and cannot be moved aside: {e.Message}");
            return false;
        }
        MovedAsidePath = aside;
        log.Error($"The preference store {Path} cannot be used ({problem}); it was moved to {aside} and a fresh store is used.");
        return true;
    }

    private bool DirectoryWritable()
    {
        var probe = $"{Path}.probe-{Environment.ProcessId}";
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Reads the values of a file that cannot be written, for this run, without writing anything to it.</summary>
    private void OpenReadOnly(string problem)
    {
        foreach (var source in new[] { Path, new Uri(Path).AbsoluteUri + "?immutable=1" })
        {
            try
            {
                var builder = new SqliteConnectionStringBuilder { DataSource = source, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
                connection = new SqliteConnection(builder.ToString());
                connection.Open();
                var version = Convert.ToInt64(Scalar("PRAGMA user_version"), CultureInfo.InvariantCulture);
                if (version > FormatVersion) throw new StoreUnusable($"it is of a newer format ({version}) than this game's ({FormatVersion})");
                if (Convert.ToInt64(Scalar("SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'preferences'"), CultureInfo.InvariantCulture) > 0)
                {
                    CheckLayout();
                    ReadRows();
                }
                CloseConnection();
                IsReadOnly = true;
                log.Error($"The preference store {Path} can be read but not written ({problem}): the stored adventure can be continued, but nothing of this run will be kept.");
                return;
            }
            catch (Exception e) when (e is StoreUnusable or SqliteException or IOException or UnauthorizedAccessException)
            {
                CloseConnection();
                values.Clear();
                problem = e.Message;
            }
        }
        NotOpen(problem);
    }

    private void NotOpen(string reason) =>
        log.Error($"The preference store {Path} cannot be opened ({reason}); settings and progress will not be kept after this run.");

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
