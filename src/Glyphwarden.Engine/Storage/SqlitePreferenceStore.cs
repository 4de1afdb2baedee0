using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.Engine;

/// <summary>
/// The preference store in an SQLite file: one row per key with its kind ("int", "float" or
/// "string"). Every set is its own committed transaction, so a value is on disk when the set returns.
/// </summary>
/// <remarks>
/// <para>Values are read into memory when the store opens; reads never touch the file. A key holds
/// one kind at a time: setting it with another kind replaces the value and its kind, and reading it
/// as a kind it does not hold gives that kind's default (0, 0.0 or ""), as for a key never written.
/// Floats are kept as their shortest exact text, so they read back bit for bit.</para>
/// <para>A damaged file is moved aside (renamed, never deleted), logged as an error, and a fresh store
/// takes its place. A set that cannot be written (read-only directory, full disk) logs an error line;
/// the value still reads back for the rest of the run and the game goes on.</para>
/// </remarks>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string IntKind = "int";
    private const string FloatKind = "float";
    private const string StringKind = "string";

    // SQLite result codes that say the file is not a sound database of ours.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private SqliteConnection? connection;
    private SqliteCommand? upsert;
    private string? notOpenReason;

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; problems are logged, never thrown.</summary>
    public SqlitePreferenceStore(string path, Log log)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        Open();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>Where a damaged file was moved when the store opened; null when none was.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>True when sets reach the file; false when the store could not be opened at all.</summary>
    public bool IsPersistent => connection != null;

    public int GetInt(string key) => Get(key) is int i ? i : 0;

    public float GetFloat(string key) => Get(key) is float f ? f : 0f;

    public string GetString(string key) => Get(key) as string ?? "";

    public void SetInt(string key, int value) => Set(key, IntKind, value);

    public void SetFloat(string key, float value) => Set(key, FloatKind, value);

    public void SetString(string key, string value) => Set(key, StringKind, value ?? "");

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
            if (upsert == null)
            {
                log.Error($"The preference '{key}' was not saved: {notOpenReason}");
                return;
            }
            try
            {
                upsert.Parameters["$key"].Value = key;
                upsert.Parameters["$kind"].Value = kind;
                // Floats go in as their shortest exact text: a REAL column would turn NaN into
                // NULL and -0 into 0.
                upsert.Parameters["$value"].Value = value is float f ? f.ToString("R", CultureInfo.InvariantCulture) : value;
                upsert.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
            {
                log.Error($"The preference '{key}' was not saved to {Path}: {e.Message}");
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
        catch (SqliteException e) when (IsDamage(e))
        {
            CloseConnection();
            values.Clear();
            if (!MoveAside(e.Message)) return;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            NotOpen(e.Message);
            return;
        }

        try
        {
            Load();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            CloseConnection();
            values.Clear();
            NotOpen(e.Message);
        }
    }

    private void Load()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // A second copy of the game holding the file makes a set wait this long, not half a minute.
            DefaultTimeout = 5,
        };
        connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using (var pragma = connection.CreateCommand())
        {
            // Full sync: a committed set survives a crash of the process and of the machine.
            pragma.CommandText = "PRAGMA synchronous = FULL; PRAGMA quick_check;";
            var check = pragma.ExecuteScalar() as string;
            if (check != "ok") throw new SqliteException($"The integrity check failed: {check}", SqliteCorrupt);
        }
        using (var create = connection.CreateCommand())
        {
            create.CommandText =
                "CREATE TABLE IF NOT EXISTS preferences (" +
                "key TEXT PRIMARY KEY NOT NULL, " +
                "kind TEXT NOT NULL CHECK (kind IN ('int', 'float', 'string')), " +
                "value)";
            create.ExecuteNonQuery();
        }
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT key, kind, value FROM preferences";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var key = reader.GetString(0);
                var isNull = reader.IsDBNull(2);
                switch (reader.GetString(1))
                {
                    case IntKind:
                        values[key] = isNull ? 0 : unchecked((int)reader.GetInt64(2));
                        break;
                    case FloatKind:
                        values[key] = isNull ? 0f : ReadFloat(reader.GetValue(2));
                        break;
                    case StringKind:
                        values[key] = isNull ? "" : reader.GetString(2);
                        break;
                }
            }
        }
        upsert = connection.CreateCommand();
        upsert.CommandText =
            "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        upsert.Parameters.Add("$key", SqliteType.Text);
        upsert.Parameters.Add("$kind", SqliteType.Text);
        upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        upsert.Prepare();
    }

    private static float ReadFloat(object stored) => stored switch
    {
        double d => (float)d,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
        _ => 0f,
    };

    // Anything but a file that is there and unreadable as a database is the machine's trouble,
    // not the file's: such a file is left where it is.
    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase || e.SqliteErrorCode == 1 && e.Message.Contains("malformed", StringComparison.OrdinalIgnoreCase);

    private bool MoveAside(string problem)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{Path}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{Path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
            // A journal left beside the damaged file belongs to it, never to the fresh store.
            foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(Path + suffix)) File.Move(Path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The preference store {Path} is damaged ({problem}) and cannot be moved aside: {e.Message}");
            NotOpen("the store file is damaged");
            return false;
        }
        MovedAsidePath = aside;
        log.Error($"The preference store {Path} is damaged ({problem}); it was moved to {aside} and a fresh store is used.");
        return true;
    }

    private void NotOpen(string reason)
    {
        notOpenReason = $"the store {Path} cannot be opened: {reason}";
        log.Error($"The preference store {Path} cannot be opened ({reason}); settings and progress will not be kept after this run.");
    }

    private void CloseConnection()
    {
        upsert?.Dispose();
        upsert = null;
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        lock (gate) CloseConnection();
    }
}
