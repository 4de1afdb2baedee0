namespace Glyphwarden.RankingServer;

/// <summary>What an operator can set: the database, the score ceiling and the per-address limits.</summary>
public sealed record RankingServerOptions
{
    /// <summary>The highest score the game can reach; a post above it is refused.</summary>
    public const int GameMaxScore = 213;

    /// <summary>The largest request body taken; a longer one gets 413 before it is read.</summary>
    public const int MaxBodyBytes = 16 * 1024;

    /// <summary>An SQLite file path or a PostgreSQL connection string (see <see cref="RankingStore.Open"/>).</summary>
    public required string Database { get; init; }

    /// <summary>Scores above this are refused with 400.</summary>
    public int MaxScore { get; init; } = GameMaxScore;

    /// <summary>Score posts and renames one address may send at once before it must wait.</summary>
    public int WriteBurst { get; init; } = 20;

    /// <summary>How many more score posts and renames an address earns a minute; 0 lifts the limit.</summary>
    public int WritesPerMinute { get; init; } = 30;

    /// <summary>Reads of the lists one address may send at once before it must wait.</summary>
    public int ReadBurst { get; init; } = 600;

    /// <summary>How many more reads an address earns a minute (100 a second: many players may share one address); 0 lifts the limit.</summary>
    public int ReadsPerMinute { get; init; } = 6000;

    /// <summary>Connections open at once, from everyone; 0 leaves only the open-file limit's cap.</summary>
    public int MaxConnections { get; init; } = 8192;

    /// <summary>Connections open at once from one address; 0 lifts the limit.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 256;

    /// <summary>Messages one address may send at once before it must wait.</summary>
    public int MessageBurst { get; init; } = 3;

    /// <summary>How many more messages an address earns an hour; 0 lifts the limit.</summary>
    public int MessagesPerHour { get; init; } = 10;
}
