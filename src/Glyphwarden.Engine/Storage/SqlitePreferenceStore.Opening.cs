using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.Engine;

// Opening the file: checking that it is a sound store of ours, moving one that is not aside, or
// keeping the values in memory when nothing can be written.
public sealed partial class SqlitePreferenceStore
{
    /// <summary>The file format this store writes (PRAGMA user_version); files of the first games say 0.</summary>
    private const int FormatVersion = 1;

    // SQLite result codes that say the file is not a sound database of ours.
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnly = 8;
    private const int SqliteCantOpen = 14;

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
}
