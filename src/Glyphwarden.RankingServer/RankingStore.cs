using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;

namespace Glyphwarden.RankingServer;

/// <summary>One player's line in the ranking.</summary>
public readonly record struct RankedPlayer(int Place, string Uid, string Name, int Score);

/// <summary>The database could not be opened as a ranking database; the file is left as it was.</summary>
public sealed class RankingStoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Players and their best scores, and the messages players send: in an SQLite file
/// (<see cref="SqliteRankingStore"/>) or a PostgreSQL database (<see cref="PostgresRankingStore"/>),
/// with the same behaviour. Both protocol generations share the same players. Ranking order: score
/// descending, and among equal scores the player who reached that score first. Every statement is
/// parameterised.
/// </summary>
/// <remarks>
/// Writes go through one queue: whatever has arrived while the last transaction committed goes
/// into the next one, so a burst of score posts costs one commit instead of one each, and no writer
/// waits on another's lock. A write's task completes only once its transaction has committed.
/// </remarks>
public abstract class RankingStore : IDisposable
{
    /// <summary>The most writes one transaction takes.</summary>
    public const int MaxBatch = 512;

    // "reached" numbers the moments best scores were reached, so ties go to the earlier one. It is a
    // counter rather than a clock so that two raises in the same tick still have an order.
    private protected const string RankingOrder = "ORDER BY score DESC, reached ASC";

    private readonly Channel<Write> queue = Channel.CreateBounded<Write>(new BoundedChannelOptions(16 * MaxBatch)
    {
        SingleReader = false,
        FullMode = BoundedChannelFullMode.Wait,
    });

    private Task? writer;
    private bool disposed;

    /// <summary>
    /// Opens the ranking database that <paramref name="database"/> names: a PostgreSQL connection
    /// string (see <see cref="IsConnectionString"/>), otherwise the path of an SQLite file, created
    /// with its folder when missing. Throws <see cref="RankingStoreException"/> when it cannot be used.
    /// </summary>
    public static RankingStore Open(string database) =>
        IsConnectionString(database) ? new PostgresRankingStore(database) : new SqliteRankingStore(database);

    /// <summary>
    /// Whether <paramref name="database"/> is a connection string rather than a file: it starts with
    /// a keyword and "=" (such as <c>Host=db;Database=ranking</c>). A file whose name looks like that
    /// is given with a folder in front, such as <c>./Host=x.db</c>.
    /// </summary>
    public static bool IsConnectionString(string database)
    {
        var text = database.AsSpan().TrimStart();
        var equals = text.IndexOf('=');
        if (equals <= 0) return false;
        foreach (var c in text[..equals])
            if (!char.IsAsciiLetter(c) && c != ' ') return false;
        return true;
    }

    /// <summary>Where the data is, for the operator: the file's full path, or the server and database (never a password).</summary>
    public abstract string Location { get; }

    /// <summary>
    /// Records a score for a player and takes the name they send. The best score is only ever
    /// raised: an equal or lower score leaves it, and its place among ties, as it was.
    /// </summary>
    public Task SubmitScoreAsync(string uid, string name, int score) =>
        Enqueue(new Write(WriteKind.Score) { Uid = uid, Name = name, Score = score });

    /// <summary>Changes a known player's name; false when no score was ever sent for the uid.</summary>
    public async Task<bool> UpdateNameAsync(string uid, string name)
    {
        var write = new Write(WriteKind.Rename) { Uid = uid, Name = name };
        await Enqueue(write);
        return write.Found;
    }

    /// <summary>Keeps a player's message for the operator; returns its number, or null when the same message from the same address is already kept.</summary>
    public async Task<long?> SaveMessageAsync(string email, string message, DateTimeOffset received)
    {
        var write = new Write(WriteKind.Message) { Email = email, Message = message, Received = received };
        await Enqueue(write);
        return write.MessageNumber;
    }

    /// <summary>How many of the best players are kept in memory between writes.</summary>
    public const int CachedTop = 100;

    /// <summary>The first <paramref name="count"/> players in ranking order.</summary>
    /// <remarks>
    /// The best <see cref="CachedTop"/> are read once and kept until a write commits: in this
    /// process, or, as the engine tells it (<see cref="Changed"/>), in another.
    /// </remarks>
    public async Task<List<RankedPlayer>> TopAsync(int count)
    {
        if (count > CachedTop) return await ReadTopAsync(count);
        var cached = Volatile.Read(ref top);
        var now = Volatile.Read(ref version);
        if (cached == null || cached.Version != now)
        {
            var list = await ReadTopAsync(CachedTop);
            cached = new TopList(now, list);
            // Kept only while no write has landed since the read began.
            if (CanCache && Volatile.Read(ref version) == now) Volatile.Write(ref top, cached);
        }
        return count >= cached.Players.Count ? cached.Players : cached.Players.GetRange(0, count);
    }

    /// <summary>
    /// The list a player sees in the first generation's ranking text: the top <paramref name="topCount"/>,
    /// then, when the player stands below them, the player's own place with up to
    /// <paramref name="neighbours"/> players on either side. An unknown uid sees the top only.
    /// </summary>
    public async Task<List<RankedPlayer>> AroundAsync(string uid, int topCount, int neighbours)
    {
        var list = new List<RankedPlayer>(await TopAsync(topCount));
        if (await FindAroundAsync(uid, neighbours) is { } around)
            AddAround(list, topCount, around.Place, uid, around.Me, around.AboveNearestFirst, around.Below);
        return list;
    }

    /// <summary>
    /// How many batches may be written at once: one where the engine has a single writer, more where
    /// it locks rows (one batch reads and locks while another commits).
    /// </summary>
    private protected virtual int Writers => 1;

    /// <summary>Whether the best players may be kept in memory: false while changes made elsewhere might go unheard.</summary>
    private protected virtual bool CanCache => true;

    /// <summary>A write has committed, here or in another process: the kept best players are out of date.</summary>
    private protected void Changed() => Interlocked.Increment(ref version);

    /// <summary>The first <paramref name="count"/> players in ranking order, from the database.</summary>
    private protected abstract Task<List<RankedPlayer>> ReadTopAsync(int count);

    /// <summary>A player's row, place and up to <paramref name="neighbours"/> players either side (nearest first above); null for an unknown uid.</summary>
    private protected abstract Task<Around?> FindAroundAsync(string uid, int neighbours);

    private protected sealed record Around(StoredPlayer Me, int Place, List<RankedPlayer> AboveNearestFirst, List<RankedPlayer> Below);

    private sealed record TopList(long Version, List<RankedPlayer> Players);

    private TopList? top;
    private long version;

    /// <summary>Every stored message, oldest first (for the operator and the tests).</summary>
    public abstract List<(DateTimeOffset Received, string Email, string Message)> Messages();

    /// <summary>Finishes the writes already queued, then lets go of the database.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        queue.Writer.TryComplete();
        Task? running;
        lock (queue) running = writer;
        running?.Wait(TimeSpan.FromSeconds(10));
        Close();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets go of connections and files.</summary>
    protected abstract void Close();

    /// <summary>
    /// Applies <paramref name="batch"/> in one transaction and commits it, setting each write's
    /// result. On an exception nothing of the batch may be kept.
    /// </summary>
    private protected abstract Task WriteBatchAsync(IReadOnlyList<Write> batch);

    private async Task Enqueue(Write write)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        lock (queue) writer ??= Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => Task.Run(WriteLoop)));
        await queue.Writer.WriteAsync(write);
        await write.Done.Task;
    }

    // How long a batch waits for the writers of the one before it at most.
    private static readonly TimeSpan MaxLinger = TimeSpan.FromMilliseconds(0.5);

    private async Task WriteLoop()
    {
        var batch = new List<Write>(MaxBatch);
        var last = 0;
        while (await queue.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var write)) batch.Add(write);
            // The writers the last batch answered are sending their next posts this very moment: a
            // short wait for them makes one full batch instead of two half ones, each with a commit.
            var lingered = Stopwatch.StartNew();
            while (batch.Count < Math.Min(last, MaxBatch) && lingered.Elapsed < MaxLinger)
            {
                Thread.Yield();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var write)) batch.Add(write);
            }
            last = batch.Count;
            try
            {
                await WriteBatchAsync(batch);
                Changed();
                foreach (var write in batch) write.Done.TrySetResult();
            }
            catch (Exception e)
            {
                foreach (var write in batch) write.Done.TrySetException(e);
            }
        }
    }

    private protected enum WriteKind { Score, Rename, Message }

    /// <summary>One queued write and, once done, its result.</summary>
    private protected sealed class Write(WriteKind kind)
    {
        public WriteKind Kind { get; } = kind;
        public string Uid { get; init; } = "";
        public string Name { get; init; } = "";
        public int Score { get; init; }
        public string Email { get; init; } = "";
        public string Message { get; init; } = "";
        public DateTimeOffset Received { get; init; }
        public bool Found { get; set; }
        public long? MessageNumber { get; set; }
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>What tells one message apart from another: the address and the text.</summary>
        public string Digest => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes($"{Email.Length}:{Email}{Message}")));
    }

    /// <summary>A player's row as stored.</summary>
    private protected readonly record struct StoredPlayer(string Name, int Score, long Reached);

    /// <summary>What a batch of score posts and renames does to the players and the bucket counts.</summary>
    private protected sealed class ScorePlan
    {
        /// <summary>Every player the batch changed, as they stand after it.</summary>
        public Dictionary<string, StoredPlayer> Players { get; } = new(StringComparer.Ordinal);

        /// <summary>How many players each bucket gains (or loses).</summary>
        public Dictionary<RankKeys.Bucket, long> Counts { get; } = new();

        /// <summary>
        /// Works out the batch in arrival order over the rows as they were (<paramref name="before"/>,
        /// every uid the batch names; absent ones are not stored). <paramref name="nextReached"/>
        /// numbers each raise. Renames get their result.
        /// </summary>
        public static ScorePlan For(IReadOnlyList<Write> batch, IReadOnlyDictionary<string, StoredPlayer> before, Func<long> nextReached)
        {
            var plan = new ScorePlan();
            foreach (var write in batch)
            {
                if (write.Kind == WriteKind.Message) continue;
                var known = plan.Players.TryGetValue(write.Uid, out var now) || before.TryGetValue(write.Uid, out now);
                if (write.Kind == WriteKind.Rename)
                {
                    write.Found = known;
                    if (known && now.Name != write.Name) plan.Players[write.Uid] = now with { Name = write.Name };
                    continue;
                }
                // A post that neither raises the score nor changes the name (a game ending below the
                // best, the usual case) leaves the row as it is: nothing to write.
                if (!known || write.Score > now.Score)
                    plan.Players[write.Uid] = new StoredPlayer(write.Name, write.Score, nextReached());
                else if (now.Name != write.Name)
                    plan.Players[write.Uid] = now with { Name = write.Name };
            }
            foreach (var (uid, after) in plan.Players)
            {
                if (before.TryGetValue(uid, out var old))
                {
                    if (old.Score == after.Score && old.Reached == after.Reached) continue;
                    RankKeys.Count(plan.Counts, old.Score, old.Reached, -1);
                }
                RankKeys.Count(plan.Counts, after.Score, after.Reached, +1);
            }
            return plan;
        }
    }

    /// <summary>
    /// The number of players ahead of a player: their finest run of reached numbers from the ranking
    /// index, then each level's buckets ahead of them, every part a seek in an index. Parameters
    /// @score, @fromReached, @reached, @from1, @to1 and so on.
    /// </summary>
    internal static readonly string AheadSql = BuildAheadSql();

    private static string BuildAheadSql()
    {
        var sql = new StringBuilder("SELECT (SELECT COUNT(*) FROM players WHERE score = @score AND reached >= @fromReached AND reached < @reached)");
        for (var level = 1; level <= RankKeys.Levels; level++)
            sql.Append($" + COALESCE((SELECT SUM(players) FROM rank_counts WHERE level = {level} AND score = {(RankKeys.IsReachedLevel(level) ? "@score" : "0")}")
                .Append($" AND bucket >= @from{level} AND bucket < @to{level}), 0)");
        return sql.ToString();
    }

    /// <summary>The parameters of <see cref="AheadSql"/> for a player, in the order name, value.</summary>
    internal static IEnumerable<(string Name, long Value)> AheadParameters(int score, long reached)
    {
        var (fromReached, _) = RankKeys.AheadInFinestBucket(reached);
        yield return ("score", score);
        yield return ("fromReached", fromReached);
        yield return ("reached", reached);
        for (var level = 1; level <= RankKeys.Levels; level++)
        {
            var (from, to) = RankKeys.AheadOnLevel(score, reached, level);
            yield return ($"from{level}", from);
            yield return ($"to{level}", to);
        }
    }

    // The nearest players ahead of and behind a player: those of the same score on one side and
    // those of other scores apart, so that each part is a seek in the ranking index rather than a
    // walk through the whole tie group.
    private protected const string NeighboursAbove = """
        SELECT uid, name, score FROM (
            SELECT * FROM (SELECT uid, name, score, reached FROM players WHERE score = @score AND reached < @reached ORDER BY reached DESC LIMIT @limit) AS tied
            UNION ALL
            SELECT * FROM (SELECT uid, name, score, reached FROM players WHERE score > @score ORDER BY score ASC, reached DESC LIMIT @limit) AS higher
        ) AS above ORDER BY score ASC, reached DESC LIMIT @limit
        """;
    private protected const string NeighboursBelow = """
        SELECT uid, name, score FROM (
            SELECT * FROM (SELECT uid, name, score, reached FROM players WHERE score = @score AND reached > @reached ORDER BY reached ASC LIMIT @limit) AS tied
            UNION ALL
            SELECT * FROM (SELECT uid, name, score, reached FROM players WHERE score < @score ORDER BY score DESC, reached ASC LIMIT @limit) AS lower
        ) AS below ORDER BY score DESC, reached ASC LIMIT @limit
        """;

    /// <summary>Puts the scores list together from its parts, numbering the neighbours from the player's place.</summary>
    private protected static void AddAround(List<RankedPlayer> list, int topCount, int place, string uid, StoredPlayer me,
        List<RankedPlayer> aboveNearestFirst, List<RankedPlayer> below)
    {
        if (place <= topCount) return;
        var above = Math.Min(aboveNearestFirst.Count, place - topCount - 1);
        for (var k = above - 1; k >= 0; k--) list.Add(aboveNearestFirst[k] with { Place = place - 1 - k });
        list.Add(new RankedPlayer(place, uid, me.Name, me.Score));
        for (var k = 0; k < below.Count; k++) list.Add(below[k] with { Place = place + 1 + k });
    }
}
