using System.Data;
using Npgsql;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The ranking in a PostgreSQL database, for an operator who runs several server processes on one
/// database: every process reads and writes the same tables, so they serve one ranking.
/// </summary>
/// <remarks>
/// A batch locks the rows it changes in one fixed order (players by uid, then bucket counts by
/// level and bucket), so two processes' batches wait for each other at most for one commit and
/// never deadlock; should the database still report one, the batch is tried again.
/// </remarks>
public sealed class PostgresRankingStore : RankingStore
{
    // Serialises the schema set-up of processes that start together.
    private const long SchemaLock = 0x676c7970682d726b;

    // Held shared by every batch that counts players, and alone by one that brings a reached level
    // into use, so that no batch counts on levels that change under it.
    private const long LevelsLock = 0x676c7970682d6c76;

    private const string RankCountsTable = """
        CREATE TABLE IF NOT EXISTS rank_counts (
            level SMALLINT NOT NULL,
            score INTEGER NOT NULL,
            bucket BIGINT NOT NULL,
            players BIGINT NOT NULL,
            PRIMARY KEY (level, score, bucket)
        );
        -- Every batch rewrites some of these rows: room on each page lets the new row version stay
        -- beside the old one without a new index entry.
        ALTER TABLE rank_counts SET (fillfactor = 50);
        """;

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            uid TEXT PRIMARY KEY NOT NULL,
            name TEXT NOT NULL,
            score INTEGER NOT NULL,
            reached BIGINT NOT NULL
        );
        CREATE INDEX IF NOT EXISTS players_ranking ON players (score DESC, reached ASC);
        CREATE SEQUENCE IF NOT EXISTS players_reached;
        """ + RankCountsTable + """
        CREATE TABLE IF NOT EXISTS ranking_format (version INTEGER NOT NULL);
        ALTER TABLE ranking_format ADD COLUMN IF NOT EXISTS reached_levels INTEGER NOT NULL DEFAULT 8;
        CREATE TABLE IF NOT EXISTS messages (
            id BIGSERIAL PRIMARY KEY,
            received TIMESTAMPTZ NOT NULL,
            email TEXT NOT NULL,
            message TEXT NOT NULL,
            digest TEXT UNIQUE
        );
        """;

    private const int Attempts = 5;

    // The cut of the bucket counts (RankKeys); a database of another one has them worked out anew
    // from the players, so nothing stored is lost.
    private const int FormatVersion = 5;

    // Every committed batch notifies this channel, so each process knows when its kept best players are stale.
    private const string ChangesChannel = "glyphwarden_ranking";

    private readonly NpgsqlDataSource source;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task listener;
    private volatile bool listening;

    /// <summary>Connects with <paramref name="connectionString"/> and creates the tables that are missing.</summary>
    public PostgresRankingStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new RankingStoreException($"not a PostgreSQL connection string: {e.Message}", e);
        }
        if (string.IsNullOrWhiteSpace(settings.Host))
            throw new RankingStoreException("the PostgreSQL connection string names no Host");
        Location = $"PostgreSQL database {settings.Database ?? settings.Username ?? "(default)"} on {settings.Host}:{settings.Port}";
        // The same few statements run over and over: prepared once per connection, they skip planning.
        if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 32;
        // And planned once: left to choose, PostgreSQL plans the place query anew for every request
        // (its bucket bounds are worked out from the parameters), which costs more than running it.
        // Every statement here is an index lookup whatever its parameters, so the generic plan is right.
        if (settings.Options?.Contains("plan_cache_mode", StringComparison.Ordinal) != true)
            settings.Options = $"{settings.Options} -c plan_cache_mode=force_generic_plan".TrimStart();
        // Nothing here leaves anything in a session (no settings, no session locks, no temporary
        // tables), so a connection going back to the pool needs no reset: that would be three more
        // statements for every request.
        settings.NoResetOnClose = true;
        source = NpgsqlDataSource.Create(settings);
        try
        {
            using var connection = source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            using (var command = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock}); {Schema}", connection, transaction))
                command.ExecuteNonQuery();
            using (var format = new NpgsqlCommand("SELECT MAX(version) FROM ranking_format", connection, transaction))
                if (format.ExecuteScalar() is not int version || version != FormatVersion)
                    RecountBuckets(connection, transaction);
            transaction.Commit();
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            source.Dispose();
            throw new RankingStoreException($"cannot open the ranking database ({Location}): {e.Message}", e);
        }
        listener = Task.Run(Listen);
    }

    /// <inheritdoc />
    public override string Location { get; }

    private protected override async Task<List<RankedPlayer>> ReadTopAsync(int count)
    {
        await using var connection = await source.OpenConnectionAsync();
        return await Ranked(connection, null, count);
    }

    // The player's row, the players ahead of them and their neighbours in one round trip: each
    // statement finds the player's score and reached number by uid for itself.
    private protected override async Task<Around?> FindAroundAsync(string uid, int neighbours)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(UidCommand("SELECT name, score, reached FROM players WHERE uid = @uid", uid, neighbours));
        batch.BatchCommands.Add(UidCommand(AheadOfUidSql, uid, neighbours));
        batch.BatchCommands.Add(UidCommand(Mine(NeighboursAbove), uid, neighbours));
        batch.BatchCommands.Add(UidCommand(Mine(NeighboursBelow), uid, neighbours));
        await using var reader = await batch.ExecuteReaderAsync();
        if (!await reader.ReadAsync()) return null;
        var me = new StoredPlayer(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2));
        await reader.NextResultAsync();
        if (!await reader.ReadAsync()) return null;
        var place = (int)reader.GetInt64(0) + 1;
        await reader.NextResultAsync();
        var above = await ReadPlayers(reader);
        await reader.NextResultAsync();
        var below = await ReadPlayers(reader);
        return new Around(me, place, above, below);
    }

    private static NpgsqlBatchCommand UidCommand(string sql, string uid, int limit)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddWithValue("uid", uid);
        if (sql.Contains("@limit", StringComparison.Ordinal)) command.Parameters.AddWithValue("limit", limit);
        return command;
    }

    // A statement of the player's own score and reached number, found by uid.
    private static string Mine(string sql) => sql
        .Replace("@score", "(SELECT score FROM players WHERE uid = @uid)", StringComparison.Ordinal)
        .Replace("@reached", "(SELECT reached FROM players WHERE uid = @uid)", StringComparison.Ordinal);

    // The sum of the players ahead, as in AheadSql, with every bound worked out from the player's
    // score and reached number in SQL. Each part is a scalar subquery run once for the player's row
    // with equalities on the leading columns of an index and a range on the next: the planner has no
    // join to turn into a scan of rank_counts, whatever its statistics say.
    internal static readonly string AheadOfUidSql = BuildAheadOfUidSql();

    private static string BuildAheadOfUidSql()
    {
        var reached = RankKeys.ReachedShifts;
        var scores = RankKeys.ScoreShifts;
        var sql = new System.Text.StringBuilder($"""
            WITH me AS MATERIALIZED (SELECT score, reached, score::bigint + 2147483648 AS u FROM players WHERE uid = @uid)
            SELECT CAST((SELECT COUNT(*) FROM players p WHERE p.score = me.score
                AND p.reached >= (me.reached >> {reached[0]}) << {reached[0]} AND p.reached < me.reached)
            """);
        for (var level = 1; level <= RankKeys.Levels; level++)
        {
            string score, from, to;
            if (RankKeys.IsReachedLevel(level))
            {
                var shift = reached[level - 1];
                score = "me.score";
                from = level == reached.Length ? "0" : $"(me.reached >> {reached[level]}) << {reached[level] - shift}";
                to = $"me.reached >> {shift}";
            }
            else
            {
                var j = level - reached.Length - 1;
                var parent = j + 1 < scores.Length ? scores[j + 1] : 32;
                score = "0";
                from = $"(me.u >> {scores[j]}) + 1";
                to = $"((me.u >> {parent}) + 1) << {parent - scores[j]}";
            }
            sql.Append($"""

                + COALESCE((SELECT SUM(r.players) FROM rank_counts r WHERE r.level = {level} AND r.score = {score} AND r.bucket >= {from} AND r.bucket < {to}), 0)
            """);
        }
        return sql.Append(" AS BIGINT) FROM me").ToString();
    }

    /// <inheritdoc />
    public override List<(DateTimeOffset Received, string Email, string Message)> Messages()
    {
        using var connection = source.OpenConnection();
        using var command = new NpgsqlCommand("SELECT received, email, message FROM messages ORDER BY id", connection);
        using var reader = command.ExecuteReader();
        var list = new List<(DateTimeOffset, string, string)>();
        while (reader.Read()) list.Add((new DateTimeOffset(reader.GetDateTime(0), TimeSpan.Zero), reader.GetString(1), reader.GetString(2)));
        return list;
    }

    private protected override async Task WriteBatchAsync(IReadOnlyList<Write> batch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await TryWriteBatch(batch);
                return;
            }
            catch (PostgresException e) when (attempt < Attempts && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
            }
        }
    }

    private protected override bool CanCache => listening;

    // Batches lock their rows as batches of other processes do, so they may overlap: while one
    // waits for its commit to reach the disk, the next reads and locks its rows.
    private protected override int Writers => 3;

    // Works the bucket counts out from the players, every level in use in one pass of SQL.
    private static void RecountBuckets(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        long maxReached;
        using (var max = new NpgsqlCommand("SELECT COALESCE(MAX(reached), 0) FROM players", connection, transaction))
            maxReached = (long)max.ExecuteScalar()!;
        var levels = RankKeys.ReachedLevelsFor(maxReached);
        var sql = new System.Text.StringBuilder($"DROP TABLE IF EXISTS rank_counts; {RankCountsTable}");
        for (var level = 1; level <= levels; level++) sql.Append(CountLevelSql(level));
        for (var level = RankKeys.ReachedShifts.Length + 1; level <= RankKeys.Levels; level++)
            sql.Append($"""
                INSERT INTO rank_counts (level, score, bucket, players)
                SELECT {level}, 0, (score::bigint + 2147483648) >> {RankKeys.ScoreShifts[level - RankKeys.ReachedShifts.Length - 1]} AS bucket, COUNT(*) FROM players WHERE reached >= 0 GROUP BY bucket;
                """);
        sql.Append($"DELETE FROM ranking_format; INSERT INTO ranking_format (version, reached_levels) VALUES ({FormatVersion}, {levels}); ANALYZE rank_counts;");
        using var command = new NpgsqlCommand(sql.ToString(), connection, transaction);
        command.ExecuteNonQuery();
    }

    // Counts the committed players (no placeholders) into a reached level.
    private static string CountLevelSql(int level) => $"""
        INSERT INTO rank_counts (level, score, bucket, players)
        SELECT {level}, score, reached >> {RankKeys.ReachedShifts[level - 1]} AS bucket, COUNT(*) FROM players WHERE reached >= 0 GROUP BY score, bucket;
        """;

    // Brings the reached levels up to wanted, unless another process already has, under the levels
    // lock held alone; returns the levels now in use.
    private static async Task<int> UseReachedLevels(NpgsqlConnection connection, NpgsqlTransaction transaction, int wanted)
    {
        await using (var take = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({LevelsLock})", connection, transaction))
            await take.ExecuteNonQueryAsync();
        int now;
        await using (var read = new NpgsqlCommand("SELECT MAX(reached_levels) FROM ranking_format", connection, transaction))
            now = (int)(await read.ExecuteScalarAsync())!;
        if (now >= wanted) return now;
        var sql = new System.Text.StringBuilder();
        for (var level = now + 1; level <= wanted; level++) sql.Append(CountLevelSql(level));
        sql.Append($"UPDATE ranking_format SET reached_levels = {wanted};");
        await using var count = new NpgsqlCommand(sql.ToString(), connection, transaction);
        await count.ExecuteNonQueryAsync();
        return wanted;
    }

    protected override void Close()
    {
        stopping.Cancel();
        listener.Wait(TimeSpan.FromSeconds(2));
        source.Dispose();
    }

    // Hears the commits of every process on the database. While it cannot, nothing is kept.
    private async Task Listen()
    {
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(stopping.Token);
                connection.Notification += (_, _) => Changed();
                await using (var listen = new NpgsqlCommand($"LISTEN {ChangesChannel}", connection))
                    await listen.ExecuteNonQueryAsync(stopping.Token);
                listening = true;
                Changed();
                while (true) await connection.WaitAsync(stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException or IOException)
            {
                listening = false;
                Changed();
                try
                {
                    await Task.Delay(TimeSpan.FromSeconds(1), stopping.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
            finally
            {
                listening = false;
            }
        }
    }

    // Three round trips a batch: the rows it touches, locked, with the reached numbers it may need;
    // every change and the notice to the other processes; the commit.
    private async Task TryWriteBatch(IReadOnlyList<Write> batch)
    {
        await using var connection = await source.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted);

        var uids = batch.Where(w => w.Kind != WriteKind.Message).Select(w => w.Uid).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();
        var posts = batch.Where(w => w.Kind == WriteKind.Score).ToArray();
        var before = new Dictionary<string, StoredPlayer>(StringComparer.Ordinal);
        var reachedNumbers = new Queue<long>();
        var reachedLevels = RankKeys.ReachedShifts.Length;
        if (uids.Length > 0)
        {
            await using var read = new NpgsqlBatch(connection, transaction);
            // A uid not stored yet gets a placeholder row (reached -1) first: it holds the uid's lock,
            // so another process posting for the same new player waits for this commit. Placeholders
            // are written over or removed before the commit; no reader ever sees one.
            read.BatchCommands.Add(Command("""
                INSERT INTO players (uid, name, score, reached)
                SELECT u, '', 0, -1 FROM unnest(@uids) AS u ORDER BY u COLLATE "C"
                ON CONFLICT (uid) DO NOTHING
                """, ("uids", uids)));
            read.BatchCommands.Add(Command(
                "SELECT uid, name, score, reached FROM players WHERE uid = ANY(@uids) ORDER BY uid COLLATE \"C\" FOR UPDATE", ("uids", uids)));
            read.BatchCommands.Add(Command($"SELECT pg_advisory_xact_lock_shared({LevelsLock})"));
            read.BatchCommands.Add(Command("SELECT MAX(reached_levels) FROM ranking_format"));
            // A tie-order number for each post that raises its player's best or brings a new player,
            // and for no other: the same test as ScorePlan's, over the locked rows and the posts
            // before it in the batch.
            read.BatchCommands.Add(Command(DrawSql, ("postUids", posts.Select(w => w.Uid).ToArray()), ("postScores", posts.Select(w => w.Score).ToArray())));
            // The reader passes over statements that return no rows: it starts at the locked rows.
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
                if (reader.GetInt64(3) >= 0)
                    before[reader.GetString(0)] = new StoredPlayer(reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3));
            await reader.NextResultAsync();
            await reader.NextResultAsync();
            await reader.ReadAsync();
            reachedLevels = reader.GetInt32(0);
            await reader.NextResultAsync();
            var drawn = new List<long>();
            while (await reader.ReadAsync()) drawn.Add(reader.GetInt64(0));
            drawn.Sort();
            foreach (var number in drawn) reachedNumbers.Enqueue(number);
        }
        // Should the drawn numbers fall short of what the plan asks for, the rest are drawn one by one.
        var maxDrawn = -1L;
        var plan = ScorePlan.For(batch, before, () =>
        {
            var number = reachedNumbers.TryDequeue(out var next) ? next : DrawOne(connection, transaction);
            maxDrawn = Math.Max(maxDrawn, number);
            return number;
        });
        if (maxDrawn >= 0 && RankKeys.ReachedLevelsFor(maxDrawn) > reachedLevels)
            reachedLevels = await UseReachedLevels(connection, transaction, RankKeys.ReachedLevelsFor(maxDrawn));

        await using (var changes = new NpgsqlBatch(connection, transaction))
        {
            if (plan.Players.Count > 0)
            {
                var changed = plan.Players.ToArray();
                changes.BatchCommands.Add(Command("""
                    UPDATE players SET name = v.name, score = v.score, reached = v.reached
                    FROM unnest(@uid, @name, @score, @reached) AS v (uid, name, score, reached)
                    WHERE players.uid = v.uid
                    """,
                    ("uid", changed.Select(p => p.Key).ToArray()), ("name", changed.Select(p => p.Value.Name).ToArray()),
                    ("score", changed.Select(p => p.Value.Score).ToArray()), ("reached", changed.Select(p => p.Value.Reached).ToArray())));
            }
            var placeholders = uids.Where(u => !plan.Players.ContainsKey(u) && !before.ContainsKey(u)).ToArray();
            if (placeholders.Length > 0)
                changes.BatchCommands.Add(Command("DELETE FROM players WHERE uid = ANY(@uids) AND reached < 0", ("uids", placeholders)));
            if (plan.Counts.Count > 0)
            {
                var counts = plan.Counts.Where(c => RankKeys.IsCounted(c.Key.Level, reachedLevels)).OrderBy(c => c.Key.Level).ThenBy(c => c.Key.Score).ThenBy(c => c.Key.Number).ToArray();
                changes.BatchCommands.Add(Command("""
                    INSERT INTO rank_counts (level, score, bucket, players)
                    SELECT * FROM unnest(@level, @score, @bucket, @delta) AS c ORDER BY 1, 2, 3
                    ON CONFLICT (level, score, bucket) DO UPDATE SET players = rank_counts.players + excluded.players
                    """, ("level", counts.Select(c => (short)c.Key.Level).ToArray()), ("score", counts.Select(c => c.Key.Score).ToArray()),
                    ("bucket", counts.Select(c => c.Key.Number).ToArray()), ("delta", counts.Select(c => c.Value).ToArray())));
                // Only a bucket that lost players can have become empty.
                var emptied = counts.Where(c => c.Value < 0).ToArray();
                if (emptied.Length > 0)
                    changes.BatchCommands.Add(Command("""
                        DELETE FROM rank_counts USING unnest(@level, @score, @bucket) AS c (level, score, bucket)
                        WHERE rank_counts.level = c.level AND rank_counts.score = c.score AND rank_counts.bucket = c.bucket AND rank_counts.players = 0
                        """, ("level", emptied.Select(c => (short)c.Key.Level).ToArray()), ("score", emptied.Select(c => c.Key.Score).ToArray()),
                        ("bucket", emptied.Select(c => c.Key.Number).ToArray())));
            }
            var messages = batch.Where(w => w.Kind == WriteKind.Message).ToArray();
            foreach (var write in messages)
                changes.BatchCommands.Add(Command("""
                    INSERT INTO messages (received, email, message, digest) VALUES (@received, @email, @message, @digest)
                    ON CONFLICT (digest) DO NOTHING RETURNING id
                    """, ("received", write.Received.ToUniversalTime()), ("email", write.Email), ("message", write.Message), ("digest", write.Digest)));
            changes.BatchCommands.Add(Command($"SELECT pg_notify('{ChangesChannel}', '')"));
            // Of these only the messages (and the notice) return rows: the reader starts at the first message.
            await using var reader = await changes.ExecuteReaderAsync();
            foreach (var write in messages)
            {
                write.MessageNumber = await reader.ReadAsync() ? reader.GetInt64(0) : null;
                await reader.NextResultAsync();
            }
        }
        await transaction.CommitAsync();
    }

    // A post draws when its score beats the best of the stored row (none for a new player, whose
    // placeholder has reached -1) and of the player's earlier posts in the batch.
    private const string DrawSql = """
        SELECT nextval('players_reached') FROM (
            SELECT v.score, v.ord, CASE WHEN p.reached >= 0 THEN p.score END AS stored,
                MAX(v.score) OVER (PARTITION BY v.uid ORDER BY v.ord ROWS BETWEEN UNBOUNDED PRECEDING AND 1 PRECEDING) AS earlier
            FROM unnest(@postUids, @postScores) WITH ORDINALITY AS v (uid, score, ord)
            JOIN players p ON p.uid = v.uid
        ) AS posts
        WHERE (stored IS NULL AND earlier IS NULL) OR score > GREATEST(stored, earlier)
        ORDER BY ord
        """;

    private static long DrawOne(NpgsqlConnection connection, NpgsqlTransaction transaction)
    {
        using var command = new NpgsqlCommand("SELECT nextval('players_reached')", connection, transaction);
        return (long)command.ExecuteScalar()!;
    }

    private static NpgsqlBatchCommand Command(string sql, params (string Name, object Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private static async Task<List<RankedPlayer>> Ranked(NpgsqlConnection connection, NpgsqlTransaction? transaction, int count)
    {
        await using var command = new NpgsqlCommand($"SELECT uid, name, score FROM players {RankingOrder} LIMIT @count", connection, transaction);
        command.Parameters.AddWithValue("count", count);
        await using var reader = await command.ExecuteReaderAsync();
        var list = await ReadPlayers(reader);
        for (var i = 0; i < list.Count; i++) list[i] = list[i] with { Place = i + 1 };
        return list;
    }

    // Rows in the order the query gives; places are set by the caller.
    private static async Task<List<RankedPlayer>> ReadPlayers(NpgsqlDataReader reader)
    {
        var list = new List<RankedPlayer>();
        while (await reader.ReadAsync()) list.Add(new RankedPlayer(0, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }
}
