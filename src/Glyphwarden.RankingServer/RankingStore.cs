using Microsoft.Data.Sqlite;

namespace Glyphwarden.RankingServer;

/// <summary>One player's line in the ranking.</summary>
public readonly record struct RankedPlayer(int Place, string Uid, string Name, int Score);

/// <summary>The database could not be opened as a ranking database; the file is left as it was.</summary>
public sealed class RankingStoreException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Players and their best scores, and the messages players send, in one SQLite file. Both protocol
/// generations share the same players. Ranking order: score descending, and among equal scores the
/// player who reached that score first. Every statement is parameterised.
/// </summary>
public sealed class RankingStore : IDisposable
{
    // "reached" numbers the moments best scores were reached, so ties go to the earlier one. It is a
    // counter rather than a clock so that two raises in the same tick still have an order.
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
        CREATE TABLE IF NOT EXISTS messages (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received TEXT NOT NULL,
            email TEXT NOT NULL,
            message TEXT NOT NULL
        );
        """;

    private const string RankingOrder = "ORDER BY score DESC, reached ASC";

    private readonly string connectionString;

    /// <summary>Opens the database at <paramref name="path"/>, creating it (and its folder) when missing.</summary>
    public RankingStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        try
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = Schema;
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new RankingStoreException($"cannot open the ranking database {Path}: {e.Message}", e);
        }
    }

    /// <summary>The full path of the database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Records a score for a player and takes the name they send. The best score is only ever
    /// raised: an equal or lower score leaves it, and its place among ties, as it was.
    /// </summary>
    public void SubmitScore(string uid, string name, int score)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // In an upsert every right-hand side reads the row as it was before the update.
        command.CommandText = """
            INSERT INTO players (uid, name, score, reached)
            VALUES ($uid, $name, $score, (SELECT COALESCE(MAX(reached), 0) + 1 FROM players))
            ON CONFLICT (uid) DO UPDATE SET
                name = excluded.name,
                reached = CASE WHEN excluded.score > players.score THEN excluded.reached ELSE players.reached END,
                score = MAX(players.score, excluded.score)
            """;
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$score", score);
        command.ExecuteNonQuery();
    }

    /// <summary>Changes a known player's name; false when no score was ever sent for the uid.</summary>
    public bool UpdateName(string uid, string name)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE players SET name = $name WHERE uid = $uid";
        command.Parameters.AddWithValue("$uid", uid);
        command.Parameters.AddWithValue("$name", name);
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>The first <paramref name="count"/> players in ranking order.</summary>
    public List<RankedPlayer> Top(int count)
    {
        using var connection = Open();
        return Ranked(connection, null, 0, count);
    }

    /// <summary>
    /// The list a player sees in the first generation's ranking text: the top <paramref name="topCount"/>,
    /// then, when the player stands below them, the player's own place with up to
    /// <paramref name="neighbours"/> players on either side. An unknown uid sees the top only.
    /// </summary>
    public List<RankedPlayer> Around(string uid, int topCount, int neighbours)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: true);
        var list = Ranked(connection, transaction, 0, topCount);
        if (Find(connection, transaction, uid) is { } me)
        {
            // Players ahead of me: a higher score, or the same one reached earlier. The "score >="
            // bound lets the ranking index do the work instead of walking every row ahead.
            const string Ahead = "score >= $score AND (score > $score OR reached < $reached)";
            const string Behind = "score <= $score AND (score < $score OR reached > $reached)";
            var place = (int)(long)Scalar(connection, transaction, $"SELECT COUNT(*) FROM players WHERE {Ahead}", me)! + 1;
            if (place > topCount)
            {
                var above = Math.Min(neighbours, place - topCount - 1);
                var ahead = Select(connection, transaction,
                    $"SELECT uid, name, score FROM players WHERE {Ahead} ORDER BY score ASC, reached DESC LIMIT $limit", me, above);
                for (var k = ahead.Count - 1; k >= 0; k--) list.Add(ahead[k] with { Place = place - 1 - k });
                list.Add(new RankedPlayer(place, uid, me.Name, me.Score));
                var behind = Select(connection, transaction,
                    $"SELECT uid, name, score FROM players WHERE {Behind} {RankingOrder} LIMIT $limit", me, neighbours);
                for (var k = 0; k < behind.Count; k++) list.Add(behind[k] with { Place = place + 1 + k });
            }
        }
        transaction.Commit();
        return list;
    }

    /// <summary>Keeps a player's message for the operator; returns its number.</summary>
    public long SaveMessage(string email, string message, DateTimeOffset received)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO messages (received, email, message) VALUES ($received, $email, $message);
            SELECT last_insert_rowid();
            """;
        command.Parameters.AddWithValue("$received", received.UtcDateTime.ToString("O"));
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$message", message);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>Every stored message, oldest first (for the operator and the tests).</summary>
    public List<(DateTimeOffset Received, string Email, string Message)> Messages()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT received, email, message FROM messages ORDER BY id";
        using var reader = command.ExecuteReader();
        var list = new List<(DateTimeOffset, string, string)>();
        while (reader.Read())
            list.Add((DateTimeOffset.Parse(reader.GetString(0), System.Globalization.CultureInfo.InvariantCulture),
                reader.GetString(1), reader.GetString(2)));
        return list;
    }

    /// <summary>Lets go of the pooled connections so the file can be moved or reopened.</summary>
    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    private static List<RankedPlayer> Ranked(SqliteConnection connection, SqliteTransaction? transaction, int offset, int count)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = $"SELECT uid, name, score FROM players {RankingOrder} LIMIT $count OFFSET $offset";
        command.Parameters.AddWithValue("$count", count);
        command.Parameters.AddWithValue("$offset", offset);
        using var reader = command.ExecuteReader();
        var list = new List<RankedPlayer>();
        var place = offset;
        while (reader.Read())
            list.Add(new RankedPlayer(++place, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }

    private readonly record struct Standing(string Name, int Score, long Reached);

    private static Standing? Find(SqliteConnection connection, SqliteTransaction transaction, string uid)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT name, score, reached FROM players WHERE uid = $uid";
        command.Parameters.AddWithValue("$uid", uid);
        using var reader = command.ExecuteReader();
        return reader.Read() ? new Standing(reader.GetString(0), reader.GetInt32(1), reader.GetInt64(2)) : null;
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction transaction, string sql, Standing me)
    {
        using var command = StandingCommand(connection, transaction, sql, me);
        return command.ExecuteScalar();
    }

    // Rows in the order the query gives; places are set by the caller.
    private static List<RankedPlayer> Select(SqliteConnection connection, SqliteTransaction transaction, string sql, Standing me, int limit)
    {
        using var command = StandingCommand(connection, transaction, sql, me);
        command.Parameters.AddWithValue("$limit", limit);
        using var reader = command.ExecuteReader();
        var list = new List<RankedPlayer>();
        while (reader.Read()) list.Add(new RankedPlayer(0, reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }

    private static SqliteCommand StandingCommand(SqliteConnection connection, SqliteTransaction transaction, string sql, Standing me)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.Parameters.AddWithValue("$score", me.Score);
        command.Parameters.AddWithValue("$reached", me.Reached);
        return command;
    }
}
