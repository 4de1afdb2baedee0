namespace Glyphwarden.RankingServer;

/// <summary>
/// Counts refused requests by reason. A flood of refusals must not become a flood of log lines, so
/// the log gets one summary line a minute, and only for a minute that refused anything.
/// </summary>
public sealed class RefusalCounter : IDisposable
{
    /// <summary>Why a request was refused.</summary>
    public enum Reason { RateLimited, TooLarge, BadRequest, DuplicateMessage, TooManyConnections, TooManyConnectionsFromAddress }

    private readonly long[] total = new long[Enum.GetValues<Reason>().Length];
    private readonly long[] reported = new long[Enum.GetValues<Reason>().Length];
    private readonly ILogger? log;
    private readonly Timer? timer;

    public RefusalCounter(ILogger? log, TimeSpan? every = null)
    {
        this.log = log;
        if (log != null) timer = new Timer(_ => Report(), null, every ?? TimeSpan.FromMinutes(1), every ?? TimeSpan.FromMinutes(1));
    }

    /// <summary>Counts one refusal.</summary>
    public void Add(Reason reason) => Interlocked.Increment(ref total[(int)reason]);

    /// <summary>Refusals of this kind since the server started.</summary>
    public long Count(Reason reason) => Interlocked.Read(ref total[(int)reason]);

    /// <summary>Logs what was refused since the last report, in one line; nothing when nothing was.</summary>
    public void Report()
    {
        var parts = new List<string>();
        lock (reported)
        {
            foreach (var reason in Enum.GetValues<Reason>())
            {
                var now = Count(reason);
                var since = now - reported[(int)reason];
                reported[(int)reason] = now;
                if (since > 0) parts.Add($"{since} {Describe(reason)}");
            }
        }
        if (parts.Count > 0) log?.LogWarning("refused since the last report: {Refusals}", string.Join(", ", parts));
    }

    /// <summary>Stops the reports, telling what the last minute refused first.</summary>
    public void Dispose()
    {
        timer?.Dispose();
        Report();
    }

    private static string Describe(Reason reason) => reason switch
    {
        Reason.RateLimited => "over the rate limit",
        Reason.TooLarge => "too large",
        Reason.BadRequest => "bad requests",
        Reason.TooManyConnections => "connections over the cap of all connections",
        Reason.TooManyConnectionsFromAddress => "connections over the cap of one address",
        _ => "repeated messages",
    };
}
