namespace Glyphwarden.Ranking;

/// <summary>One line of a ranking as the server sent it: every field is shown as received.</summary>
public sealed record RankingRecord(string Place, string PlayerId, string Name, string Score, bool IsOwn);
