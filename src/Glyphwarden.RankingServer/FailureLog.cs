using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Glyphwarden.RankingServer;

/// <summary>
/// Requests that failed, counted by kind. While the database is away every request fails the same
/// way, thousands a second: the first failure of a kind is logged at once, the rest are counted and
/// summed up in one line a minute for as long as they go on.
/// </summary>
public sealed class FailureLog : IDisposable
{
    /// <summary>How long a client is asked to wait before it tries again while the database is away.</summary>
    public const int RetryAfterSeconds = 5;

    // Kinds are few (an unreachable server, a few error codes); past this many the rest share one.
    private const int MaxKinds = 64;

    private readonly ConcurrentDictionary<string, Kind> kinds = new(StringComparer.Ordinal);
    private readonly ILogger? log;
    private readonly Timer? timer;

    public FailureLog(ILogger? log, TimeSpan? every = null)
    {
        this.log = log;
        if (log != null) timer = new Timer(_ => Report(), null, every ?? TimeSpan.FromMinutes(1), every ?? TimeSpan.FromMinutes(1));
    }

    /// <summary>Whether <paramref name="e"/> says the database could not be reached or could not do its work: a 503, not a fault of ours.</summary>
    public static bool IsStoreFailure(Exception e) => e is NpgsqlException or SqliteException or TimeoutException
        || (e is InvalidOperationException && e.InnerException is { } inner && IsStoreFailure(inner));

    /// <summary>Counts one failed request; logs it when it is the first of its kind since the last report.</summary>
    public void Add(Exception e)
    {
        var (name, detail) = Describe(e);
        if (!kinds.TryGetValue(name, out var kind))
            kind = kinds.Count < MaxKinds ? kinds.GetOrAdd(name, _ => new Kind()) : kinds.GetOrAdd("other failures", _ => new Kind());
        var count = Interlocked.Increment(ref kind.Total);
        // Logged at once only when the last report had nothing of this kind to tell.
        if (Interlocked.CompareExchange(ref kind.Announced, 1, 0) == 0)
        {
            if (IsStoreFailure(e))
                log?.LogError("a request failed, the database did not answer: {Kind}{Detail} (further failures of this kind are counted once a minute)", name, detail);
            else
                log?.LogError(e, "a request failed: {Kind}{Detail} (further failures of this kind are counted once a minute)", name, detail);
            Interlocked.Exchange(ref kind.Reported, count);
        }
    }

    /// <summary>Requests of every kind that failed since the server started.</summary>
    public long Count() => kinds.Values.Sum(k => Interlocked.Read(ref k.Total));

    /// <summary>Logs, in one line, what failed since the last report beyond what was logged at once; nothing when nothing did.</summary>
    public void Report()
    {
        var parts = new List<string>();
        lock (kinds)
        {
            foreach (var (name, kind) in kinds.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                var now = Interlocked.Read(ref kind.Total);
                var since = now - Interlocked.Exchange(ref kind.Reported, now);
                if (since > 0) parts.Add($"{since} × {name}");
                // A kind that stayed quiet for a whole minute is logged at once when it comes back.
                else Interlocked.Exchange(ref kind.Announced, 0);
            }
        }
        if (parts.Count > 0) log?.LogError("requests failed since the last report: {Failures}", string.Join("; ", parts));
    }

    public void Dispose() => timer?.Dispose();

    // The kind a failure is counted under, and what the first of a kind tells besides, without
    // anything a request sent. A server that cannot be reached is one kind however its connections
    // fail (refused, broken off, timed out).
    private static (string Kind, string Detail) Describe(Exception e) => e switch
    {
        PostgresException p => ($"PostgreSQL error {p.SqlState}", $": {p.MessageText}"),
        NpgsqlException n => ("PostgreSQL unreachable", $" ({Innermost(n).Message})"),
        SqliteException s => ($"SQLite error {s.SqliteErrorCode}", $": {s.Message}"),
        InvalidOperationException { InnerException: { } inner } when IsStoreFailure(inner) => Describe(inner),
        _ => (e.GetType().Name, $": {e.Message}"),
    };

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }

    private sealed class Kind
    {
        public long Total;
        public long Reported;
        public int Announced;
    }
}
