using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The ranking in one SQLite file, in WAL mode: readers never wait for the writer, and the one
/// writer commits each batch with a full sync, so an acknowledged post survives a power cut.
/// </summary>
public sealed class SqliteRankingStore : RankingStore
{
    // Version 2 added the bucket counts and the message digests, version 3 cut the buckets anew,
    // version 4 keeps them by score and reached number apart, version 5 counts only the reached
    // levels in use; an older file gets them on opening (worked out from the players: nothing stored
    // is lost).
    private const int FormatVersion = 5;

    private const string RankCountsTable = """
        CREATE TABLE IF NOT EXISTS rank_counts (
            level INTEGER NOT NULL,
            score INTEGER NOT NULL,
            bucket INTEGER NOT NULL,
            players INTEGER NOT NULL,
            PRIMARY KEY (level, score, bucket)
        ) WITHOUT ROWID;
        """;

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
        """ + RankCountsTable + """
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

    // SQLite counts every allocation under one process-wide mutex unless told not to; with a
    // connection per request that mutex, not the queries, set the pace (a sixth of the requests a
    // second at 16 threads). The setting only takes before SQLite's first use in the process;
    // afterwards the call is refused and changes nothing.
    private const int ConfigMemoryStatistics = 9;

    static SqliteRankingStore()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(ConfigMemoryStatistics, 0);
    }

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
            reachedLevels = RankKeys.ReachedLevelsFor(MaxReached(connection, null));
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

    private protected override Task<List<RankedPlayer>> ReadTopAsync(int count)
    {
        var reader = Rent();
        try
        {
            reader.TopCount.Value = count;
            reader.Top.Transaction = null;
            return Task.FromResult(ReadPlayers(reader.Top, numbered: true));
        }
        finally
        {
            Return(reader);
        }
    }

    private protected override Task<Around?> FindAroundAsync(string uid, int neighbours)
    {
        var reader = Rent();
        try
        {
            using var transaction = reader.Connection.BeginTransaction(deferred: true);
            Around? around = null;
            reader.Find.Transaction = transaction;
            reader.Find.Parameters["@uid"].Value = uid;
            StoredPlayer? found = null;
            using (var rows = reader.Find.ExecuteReader())
                if (rows.Read()) found = new StoredPlayer(rows.GetString(0), rows.GetInt32(1), rows.GetInt64(2));
            if (found is { } me)
            {
                reader.Ahead.Transaction = transaction;
                foreach (var (name, value) in AheadParameters(me.Score, me.Reached)) reader.Ahead.Parameters["@" + name].Value = value;
                var place = (int)(long)reader.Ahead.ExecuteScalar()! + 1;
                around = new Around(me, place, Neighbours(reader.Above, transaction, me, neighbours), Neighbours(reader.Below, transaction, me, neighbours));
            }
            transaction.Commit();
            return Task.FromResult(around);
        }
        finally
        {
            Return(reader);
        }
    }

    // Open connections with their statements prepared, lent to one request at a time: a place takes
    // four statements, and preparing them anew for every request would cost more than running them.
    private sealed class Reader : IDisposable
    {
        public Reader(SqliteConnection connection)
        {
            Connection = connection;
            Top = Prepared($"SELECT uid, name, score FROM players {RankingOrder} LIMIT @count", "@count");
            TopCount = Top.Parameters["@count"];
            Find = Prepared(FindSql, "@uid");
            Ahead = Prepared(AheadSql, AheadParameters(0, 0).Select(p => "@" + p.Name).ToArray());
            Above = Prepared(NeighboursAbove, "@score", "@reached", "@limit");
            Below = Prepared(NeighboursBelow, "@score", "@reached", "@limit");
        }

        public SqliteConnection Connection { get; }
        public SqliteCommand Top { get; }
        public SqliteParameter TopCount { get; }
        public SqliteCommand Find { get; }
        public SqliteCommand Ahead { get; }
        public SqliteCommand Above { get; }
        public SqliteCommand Below { get; }

        public void Dispose()
        {
            foreach (var command in new[] { Top, Find, Ahead, Above, Below }) command.Dispose();
            Connection.Dispose();
        }

        private SqliteCommand Prepared(string sql, params string[] parameters)
        {
            var command = Connection.CreateCommand();
            command.CommandText = sql;
            foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, 0L));
            command.Prepare();
            return command;
        }
    }

    private const int KeptReaders = 64;

    // Each reader holds a file or two: however many requests arrive at once, no more than this many
    // read at a time (the rest wait a moment), so reads never take the descriptors the connections need.
    private const int MaxReaders = 2 * KeptReaders;

    private readonly ConcurrentBag<Reader> readers = new();
    private readonly SemaphoreSlim readerSlots = new(MaxReaders, MaxReaders);

    private Reader Rent()
    {
        readerSlots.Wait();
        try
        {
            return readers.TryTake(out var reader) ? reader : new Reader(OpenConnection());
        }
        catch
        {
            readerSlots.Release();
            throw;
        }
    }

    private void Return(Reader reader)
    {
        if (closed || readers.Count >= KeptReaders) reader.Dispose();
        else readers.Add(reader);
        readerSlots.Release();
    }

    private volatile bool closed;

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
            // While another program holds the file's write lock the batch waits this long, then fails
            // (its posts get 503) rather than holding every post for the default half a minute.
            writeConnection.DefaultTimeout = (int)Math.Ceiling(BusyTimeout.TotalSeconds);
            // Every commit is synced before its posts are answered. Moving the log's pages into the
            // database (the checkpoint, with a sync of the whole file) is left to a task of its own,
            // so that no batch waits for it.
            Execute(writeConnection, null, "PRAGMA synchronous = FULL; PRAGMA wal_autocheckpoint = 0; PRAGMA journal_size_limit = " + RestartBytes);
            writerFind = writeConnection.CreateCommand();
            writerFind.CommandText = FindSql;
            writerFind.Parameters.Add(new SqliteParameter("@uid", ""));
            writerFind.Prepare();
        }
        var connection = writeConnection;
        using var transaction = connection.BeginTransaction(deferred: false);

        var before = new Dictionary<string, StoredPlayer>(StringComparer.Ordinal);
        writerFind!.Transaction = transaction;
        foreach (var write in batch)
            if (write.Kind != WriteKind.Message && !before.ContainsKey(write.Uid) && Find(writerFind, write.Uid) is { } stored)
                before[write.Uid] = stored;
        var lastReached = -1L;
        var plan = ScorePlan.For(batch, before, () =>
        {
            if (lastReached < 0)
            {
                lastReached = MaxReached(connection, transaction);
            }
            return ++lastReached;
        });

        // A reached number past the last level in use brings the next levels into use: counted from
        // the players as they stand before this batch, whose own changes are then counted on them too.
        var levels = lastReached < 0 ? reachedLevels : Math.Max(reachedLevels, RankKeys.ReachedLevelsFor(lastReached));
        for (var level = reachedLevels + 1; level <= levels; level++)
            Execute(connection, transaction, $"""
                INSERT INTO rank_counts (level, score, bucket, players)
                SELECT {level}, score, reached >> {RankKeys.ReachedShifts[level - 1]} AS b, COUNT(*) FROM players GROUP BY score, b
                """);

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
        WriteCounts(connection, transaction, plan.Counts, levels);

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
        reachedLevels = levels;
        AfterCommit(connection);
        return Task.CompletedTask;
    }

    private const string FindSql = "SELECT name, score, reached FROM players WHERE uid = @uid";

    // The reached levels counted in rank_counts (RankKeys.ReachedLevelsFor the highest reached number).
    private int reachedLevels;

    private static long MaxReached(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var last = Command(connection, transaction, "SELECT COALESCE(MAX(reached), 0) FROM players");
        return (long)last.ExecuteScalar()!;
    }

    private SqliteCommand? writerFind;

    // The log's pages reach the database by checkpoints. One on the writer's commit path would hold
    // up every post waiting on it for the copy and the sync of the whole file, so a task of its own
    // copies them while the writer goes on (a passive checkpoint blocks nobody). The log only starts
    // again from its beginning once all of it has been copied, which a checkpoint running beside a
    // busy writer never sees; so when the log file has grown past RestartBytes the writer copies
    // what the task has not yet copied itself, and the next batch starts the log afresh (and cuts
    // the file back to RestartBytes). Between bursts the task's own pass copies everything and the
    // log restarts by itself. The task starts its next pass as soon as a commit follows the last
    // one: with a pause between passes (there was one of half a second) the writer's own copy at a
    // restart took in everything written during the pause, 60 ms under a steady stream of posts,
    // which every post of those batches waited for; back to back, it is a few batches' worth.
    internal long RestartBytes { get; init; } = 64L << 20;

    /// <summary>How long a write waits for a lock another program holds on the file.</summary>
    internal TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim checkpointWanted = new(0, 1);
    private Task? checkpointer;

    private readonly CancellationTokenSource closing = new();

    private void AfterCommit(SqliteConnection connection)
    {
        checkpointer ??= Task.Run(CheckpointLoop);
        WakeCheckpointer();
        if (new FileInfo(path + "-wal").Length > RestartBytes) Checkpoint(connection);
    }

    private void WakeCheckpointer()
    {
        if (checkpointWanted.CurrentCount > 0) return;
        try { checkpointWanted.Release(); }
        catch (SemaphoreFullException) { }
    }

    private static void Checkpoint(SqliteConnection connection)
    {
        try
        {
            Execute(connection, null, "PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException)
        {
            // A checkpoint that cannot run now runs at the next try; the log keeps every commit meanwhile.
        }
    }

    private async Task CheckpointLoop()
    {
        using var connection = OpenConnection();
        try
        {
            while (!closed)
            {
                await checkpointWanted.WaitAsync(closing.Token);
                Checkpoint(connection);
            }
        }
        catch (OperationCanceledException)
        {
            // Closing: the last connection to go merges the log into the file.
        }
    }

    protected override void Close()
    {
        closed = true;
        while (readers.TryTake(out var reader)) reader.Dispose();
        closing.Cancel();
        checkpointer?.Wait(TimeSpan.FromSeconds(10));
        closing.Dispose();
        writerFind?.Dispose();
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

        Execute(connection, transaction, $"DROP TABLE rank_counts; {RankCountsTable}");
        var counts = new Dictionary<RankKeys.Bucket, long>();
        using (var players = Command(connection, transaction, "SELECT score, reached FROM players"))
        using (var reader = players.ExecuteReader())
        {
            var levels = RankKeys.ReachedLevelsFor(MaxReached(connection, transaction));
            while (reader.Read()) RankKeys.Count(counts, reader.GetInt32(0), reader.GetInt64(1), +1, levels);
        }
        WriteCounts(connection, transaction, counts, RankKeys.ReachedShifts.Length);
        Execute(connection, transaction, $"PRAGMA user_version = {FormatVersion}");
        transaction.Commit();
    }

    // Writes the counts of the levels in use (the first reachedLevels reached levels and every score level).
    private static void WriteCounts(SqliteConnection connection, SqliteTransaction transaction, Dictionary<RankKeys.Bucket, long> counts, int reachedLevels)
    {
        if (counts.Count == 0) return;
        using var add = Command(connection, transaction, """
            INSERT INTO rank_counts (level, score, bucket, players) VALUES (@level, @score, @bucket, @delta)
            ON CONFLICT (level, score, bucket) DO UPDATE SET players = players + excluded.players
            """);
        var level = add.Parameters.Add("@level", SqliteType.Integer);
        var score = add.Parameters.Add("@score", SqliteType.Integer);
        var bucket = add.Parameters.Add("@bucket", SqliteType.Integer);
        var delta = add.Parameters.Add("@delta", SqliteType.Integer);
        using var drop = Command(connection, transaction, "DELETE FROM rank_counts WHERE level = @level AND score = @score AND bucket = @bucket AND players = 0");
        var dropLevel = drop.Parameters.Add("@level", SqliteType.Integer);
        var dropScore = drop.Parameters.Add("@score", SqliteType.Integer);
        var dropBucket = drop.Parameters.Add("@bucket", SqliteType.Integer);
        foreach (var (b, d) in counts)
        {
            if (!RankKeys.IsCounted(b.Level, reachedLevels)) continue;
            level.Value = b.Level;
            score.Value = b.Score;
            bucket.Value = b.Number;
            delta.Value = d;
            add.ExecuteNonQuery();
            if (d >= 0) continue;
            dropLevel.Value = b.Level;
            dropScore.Value = b.Score;
            dropBucket.Value = b.Number;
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

    private static StoredPlayer? Find(SqliteCommand find, string uid)
    {
        find.Parameters["@uid"].Value = uid;
        using var reader = find.ExecuteReader();
        return reader.Read() ? new StoredPlayer(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)) : null;
    }

    private static List<RankedPlayer> Neighbours(SqliteCommand command, SqliteTransaction transaction, StoredPlayer me, int limit)
    {
        command.Transaction = transaction;
        command.Parameters["@score"].Value = me.Score;
        command.Parameters["@reached"].Value = me.Reached;
        command.Parameters["@limit"].Value = limit;
        return ReadPlayers(command, numbered: false);
    }

    // Rows in the order the query gives; places are numbered from 1, or left for the caller.
    private static List<RankedPlayer> ReadPlayers(SqliteCommand command, bool numbered)
    {
        using var reader = command.ExecuteReader();
        var list = new List<RankedPlayer>();
        while (reader.Read()) list.Add(new RankedPlayer(numbered ? list.Count + 1 : 0, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }
}
