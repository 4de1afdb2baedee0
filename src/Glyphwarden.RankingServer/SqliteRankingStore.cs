using Microsoft.Data.Sqlite;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The ranking in one SQLite file, in WAL mode: readers never wait for the writer, and the one
/// writer commits each batch with a full sync, so an acknowledged post survives a power cut.
/// </summary>
public sealed class SqliteRankingStore : RankingStore
{
    // Version 2 added the bucket counts and the message digests; an older file gets them on opening.
    private const int FormatVersion = 2;

    private const string Schema = """
        PRAGMA journal_mode = WAL;
        CREATE TABLE IF NOT EXISTS players (
            uid TEXT PRIMARY KEY NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            reached INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS players_ranking ON players (score DESC, reached ASC);
        CREATE UNIQUE INDEX IF NOT EXISTS players_reached ON players (reached);
        CREATE TABLE IF NOT EXISTS rank_counts (
            level INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (level, bucket)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received TEXT NOT NULL,
            email TEXT NOT NULL,
            message TEXT NOT NULL
        );
        """;

    private readonly string connectionString;
    private readonly string path;
    private SqliteConnection? writeConnection;

    /// <summary>Opens the database at <paramref name="path"/>, creating it (and its folder) when missing.</summary>
    public SqliteRankingStore(string path)
    {
        this.path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(this.path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = this.path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        try
        {
            using var connection = OpenConnection();
            Execute(connection, null, Schema);
            Upgrade(connection);
        }
        catch (SqliteException e)
        {
            SqliteConnection.ClearAllPools();
            throw new RankingStoreException($"cannot open the ranking database {this.path}: {e.Message}", e);
        }
    }

    /// <summary>The full path of the database file.</summary>
    public string Path => path;

    /// <inheritdoc />
    public override string Location => path;

    /// <inheritdoc />
    public override Task<List<RankedPlayer>> TopAsync(int count)
    {
        using var connection = OpenConnection();
        return Task.FromResult(Ranked(connection, null, count));
    }

    /// <inheritdoc />
    public override Task<List<RankedPlayer>> AroundAsync(string uid, int topCount, int neighbours)
    {
        using var connection = OpenConnection();
        using var transaction = connection.BeginTransaction(deferred: true);
        var list = Ranked(connection, transaction, topCount);
        if (Find(connection, transaction, uid) is { } me)
        {
            using var ahead = Command(connection, transaction, AheadSql);
            foreach (var (name, value) in AheadParameters(me.Score, me.Reached)) ahead.Parameters.AddWithValue("@" + name, value);
            var place = (int)(long)ahead.ExecuteScalar()! + 1;
            if (place > topCount)
                AddAround(list, topCount, place, uid, me,
                    Neighbours(connection, transaction, NeighboursAbove, me, neighbours),
                    Neighbours(connection, transaction, NeighboursBelow, me, neighbours));
        }
        transaction.Commit();
        return Task.FromResult(list);
    }

    /// <inheritdoc />
    public override List<(DateTimeOffset Received, string Email, string Message)> Messages()
    {
        using var connection = OpenConnection();
        using var command = Command(connection, null, "SELECT received, email, message FROM messages ORDER BY id");
        using var reader = command.ExecuteReader();
        var list = new List<(DateTimeOffset, string, string)>();
        while (reader.Read())
            list.Add((DateTimeOffset.Parse(reader.GetString(0), System.Globalization.CultureInfo.InvariantCulture),
                reader.GetString(1), reader.GetString(2)));
        return list;
    }

    private protected override Task WriteBatchAsync(IReadOnlyList<Write> batch)
    {
        if (writeConnection == null)
        {
            writeConnection = OpenConnection();
            Execute(writeConnection, null, "PRAGMA synchronous = FULL");
        }
        var connection = writeConnection;
        using var transaction = connection.BeginTransaction(deferred: false);

        var before = new Dictionary<string, StoredPlayer>(StringComparer.Ordinal);
        foreach (var write in batch)
            if (write.Kind != WriteKind.Message && !before.ContainsKey(write.Uid) && Find(connection, transaction, write.Uid) is { } stored)
                before[write.Uid] = stored;
        var lastReached = -1L;
        var plan = ScorePlan.For(batch, before, () =>
        {
            if (lastReached < 0)
            {
                using var last = Command(connection, transaction, "SELECT COALESCE(MAX(reached), 0) FROM players");
                lastReached = (long)last.ExecuteScalar()!;
            }
            return ++lastReached;
        });

        using (var upsert = Command(connection, transaction, """
            INSERT INTO players (uid, name, score, reached) VALUES (@uid, @name, @score, @reached)
            ON CONFLICT (uid) DO UPDATE SET name = excluded.name, score = excluded.score, reached = excluded.reached
            """))
        {
            var uid = upsert.Parameters.Add("@uid", SqliteType.Text);
            var name = upsert.Parameters.Add("@name", SqliteType.Text);
            var score = upsert.Parameters.Add("@score", SqliteType.Integer);
            var reached = upsert.Parameters.Add("@reached", SqliteType.Integer);
            foreach (var (key, player) in plan.Players)
            {
                uid.Value = key;
                name.Value = player.Name;
                score.Value = player.Score;
                reached.Value = player.Reached;
                upsert.ExecuteNonQuery();
            }
        }
        WriteCounts(connection, transaction, plan.Counts);

        using (var insert = Command(connection, transaction, """
            INSERT INTO messages (received, email, message, digest) VALUES (@received, @email, @message, @digest)
            ON CONFLICT (digest) DO NOTHING RETURNING id
            """))
        {
            foreach (var write in batch)
            {
                if (write.Kind != WriteKind.Message) continue;
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("@received", write.Received.UtcDateTime.ToString("O"));
                insert.Parameters.AddWithValue("@email", write.Email);
                insert.Parameters.AddWithValue("@message", write.Message);
                insert.Parameters.AddWithValue("@digest", write.Digest);
                write.MessageNumber = insert.ExecuteScalar() is long id ? id : null;
            }
        }
        transaction.Commit();
        return Task.CompletedTask;
    }

    protected override void Close()
    {
        writeConnection?.Dispose();
        writeConnection = null;
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    // Brings a file of an earlier version up to this one: message digests, then the bucket counts
    // worked out from the players already stored.
    private static void Upgrade(SqliteConnection connection)
    {
        if ((long)Command(connection, null, "PRAGMA user_version").ExecuteScalar()! >= FormatVersion) return;
        using var transaction = connection.BeginTransaction(deferred: false);
        var hasDigest = false;
        using (var columns = Command(connection, transaction, "PRAGMA table_info(messages)"))
        using (var reader = columns.ExecuteReader())
            while (reader.Read()) hasDigest |= reader.GetString(1) == "digest";
        if (!hasDigest) Execute(connection, transaction, "ALTER TABLE messages ADD COLUMN digest TEXT");
        Execute(connection, transaction, "CREATE UNIQUE INDEX IF NOT EXISTS messages_digest ON messages (digest)");

        Execute(connection, transaction, "DELETE FROM rank_counts");
        var counts = new Dictionary<(int, long), long>();
        using (var players = Command(connection, transaction, "SELECT score, reached FROM players"))
        using (var reader = players.ExecuteReader())
            while (reader.Read()) RankKeys.Count(counts, RankKeys.Key(reader.GetInt32(0), reader.GetInt64(1)), +1);
        WriteCounts(connection, transaction, counts);
        Execute(connection, transaction, $"PRAGMA user_version = {FormatVersion}");
        transaction.Commit();
    }

    private static void WriteCounts(SqliteConnection connection, SqliteTransaction transaction, Dictionary<(int Level, long Bucket), long> counts)
    {
        if (counts.Count == 0) return;
        using var add = Command(connection, transaction, """
            INSERT INTO rank_counts (level, bucket, players) VALUES (@level, @bucket, @delta)
            ON CONFLICT (level, bucket) DO UPDATE SET players = players + excluded.players
            """);
        var level = add.Parameters.Add("@level", SqliteType.Integer);
        var bucket = add.Parameters.Add("@bucket", SqliteType.Integer);
        var delta = add.Parameters.Add("@delta", SqliteType.Integer);
        using var drop = Command(connection, transaction, "DELETE FROM rank_counts WHERE level = @level AND bucket = @bucket AND players = 0");
        var dropLevel = drop.Parameters.Add("@level", SqliteType.Integer);
        var dropBucket = drop.Parameters.Add("@bucket", SqliteType.Integer);
        foreach (var ((l, b), d) in counts)
        {
            level.Value = l;
            bucket.Value = b;
            delta.Value = d;
            add.ExecuteNonQuery();
            if (d >= 0) continue;
            dropLevel.Value = l;
            dropBucket.Value = b;
            drop.ExecuteNonQuery();
        }
    }

    private SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }

    private static List<RankedPlayer> Ranked(SqliteConnection connection, SqliteTransaction? transaction, int count)
    {
        using var command = Command(connection, transaction, $"SELECT uid, name, score FROM players {RankingOrder} LIMIT @count");
        command.Parameters.AddWithValue("@count", count);
        using var reader = command.ExecuteReader();
        var list = new List<RankedPlayer>();
        while (reader.Read())
            list.Add(new RankedPlayer(list.Count + 1, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }

    private static StoredPlayer? Find(SqliteConnection connection, SqliteTransaction? transaction, string uid)
    {
        using var command = Command(connection, transaction, "SELECT name, score, reached FROM players WHERE uid = @uid");
        command.Parameters.AddWithValue("@uid", uid);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new StoredPlayer(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)) : null;
    }

    // Rows in the order the query gives; places are set by the caller.
    private static List<RankedPlayer> Neighbours(SqliteConnection connection, SqliteTransaction transaction, string sql, StoredPlayer me, int limit)
    {
        using var command = Command(connection, transaction, sql);
        command.Parameters.AddWithValue("@score", me.Score);
        command.Parameters.AddWithValue("@reached", me.Reached);
        command.Parameters.AddWithValue("@limit", limit);
        using var reader = command.ExecuteReader();
        var list = new List<RankedPlayer>();
        while (reader.Read()) list.Add(new RankedPlayer(0, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }
}
