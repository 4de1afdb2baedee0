using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Glyphwarden.Ranking;

/// <summary>
/// Reads the two list replies: records separated by "#", fields by "|", no escaping. The server's
/// order is the ranking order; nothing is sorted, filtered or parsed as a number. A reply may come
/// from anyone, so at most <see cref="MaxRecords"/> records are taken from it; these run off the
/// game's thread, so a long reply never holds up a frame.
/// </summary>
public static class RankingReplies
{
    public const char RecordSeparator = '#';
    public const char FieldSeparator = '|';

    /// <summary>The most records one list takes: ten times the top 100, so no real ranking is cut.</summary>
    public const int MaxRecords = 1000;

    /// <summary>
    /// The top-100 reply (player id, name, score). A record's place is its piece's position in the
    /// body, empty pieces counted; it is the player's own when its id, blanks removed, is the
    /// player's id or the player's <see cref="PublicHandle"/>. Pieces with fewer than three fields
    /// cannot be shown and are left out, their place still counted.
    /// </summary>
    public static List<RankingRecord> ParseTop100(string body, string playerId)
    {
        var records = new List<RankingRecord>();
        var handle = PublicHandle(playerId);
        var place = 1;
        foreach (var range in Pieces(body ?? ""))
        {
            if (records.Count == MaxRecords) break;
            var piece = (body ?? "")[range];
            if (piece.Length > 0)
            {
                var fields = piece.Split(FieldSeparator);
                if (fields.Length >= 3)
                {
                    var id = fields[0].Replace(" ", "", StringComparison.Ordinal);
                    records.Add(new RankingRecord(place.ToString(CultureInfo.InvariantCulture), fields[0], fields[1], fields[2], id == playerId || id == handle));
                }
            }
            place++;
        }
        return records;
    }

    /// <summary>
    /// The scores reply (place, player id, name, score); empty pieces are skipped. A record is the
    /// player's own when its id is exactly the player's id or the player's <see cref="PublicHandle"/>.
    /// Pieces with fewer than four fields are left out.
    /// </summary>
    public static List<RankingRecord> ParseScores(string body, string playerId)
    {
        var records = new List<RankingRecord>();
        var handle = PublicHandle(playerId);
        foreach (var range in Pieces(body ?? ""))
        {
            if (records.Count == MaxRecords) break;
            var piece = (body ?? "")[range];
            if (piece.Length == 0) continue;
            var fields = piece.Split(FieldSeparator);
            if (fields.Length < 4) continue;
            records.Add(new RankingRecord(fields[0], fields[1], fields[2], fields[3], fields[1] == playerId || fields[1] == handle));
        }
        return records;
    }

    /// <summary>
    /// One line per record, "place. name: score", the player's own line in red markup. Every field
    /// stands as the server sent it.
    /// </summary>
    public static string RankingText(IEnumerable<RankingRecord> records)
    {
        var text = new StringBuilder();
        foreach (var r in records)
        {
            if (r.IsOwn) text.Append("<color=red>");
            text.Append(r.Place).Append(". ").Append(r.Name).Append(": ").Append(r.Score);
            if (r.IsOwn) text.Append("</color>");
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// What our ranking server shows in place of a player id: the first 16 lower-case hex digits of
    /// the SHA-256 of the id's UTF-8 bytes. The game works it out to find its own row in a list that
    /// carries no ids.
    /// </summary>
    public static string PublicHandle(string playerId)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(playerId ?? ""), hash);
        return Convert.ToHexStringLower(hash[..8]);
    }

    // The pieces between record separators, one at a time: a reply of millions of separators is
    // walked without an array of millions of strings.
    private static IEnumerable<Range> Pieces(string body)
    {
        var start = 0;
        while (true)
        {
            var end = body.IndexOf(RecordSeparator, start);
            if (end < 0)
            {
                yield return start..body.Length;
                yield break;
            }
            yield return start..end;
            start = end + 1;
        }
    }
}
