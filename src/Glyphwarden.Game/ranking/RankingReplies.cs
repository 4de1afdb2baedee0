using System.Globalization;
using System.Text;

namespace Glyphwarden.Ranking;

/// <summary>
/// Reads the two list replies: records separated by "#", fields by "|", no escaping. The server's
/// order is the ranking order; nothing is sorted, filtered or parsed as a number.
/// </summary>
public static class RankingReplies
{
    public const char RecordSeparator = '#';
    public const char FieldSeparator = '|';

    /// <summary>
    /// The top-100 reply (player id, name, score). A record's place is its piece's position in the
    /// body, empty pieces counted; it is the player's own when its id, blanks removed, is the player's.
    /// Pieces with fewer than three fields cannot be shown and are left out, their place still counted.
    /// </summary>
    public static List<RankingRecord> ParseTop100(string body, string playerId)
    {
        var records = new List<RankingRecord>();
        var place = 1;
        foreach (var piece in (body ?? "").Split(RecordSeparator))
        {
            if (piece.Length > 0)
            {
                var fields = piece.Split(FieldSeparator);
                if (fields.Length >= 3)
                {
                    var own = fields[0].Replace(" ", "", StringComparison.Ordinal) == playerId;
                    records.Add(new RankingRecord(place.ToString(CultureInfo.InvariantCulture), fields[0], fields[1], fields[2], own));
                }
            }
            place++;
        }
        return records;
    }

    /// <summary>
    /// The scores reply (place, player id, name, score); empty pieces are skipped. A record is the
    /// player's own when its id is exactly the player's. Pieces with fewer than four fields are left out.
    /// </summary>
    public static List<RankingRecord> ParseScores(string body, string playerId)
    {
        var records = new List<RankingRecord>();
        foreach (var piece in (body ?? "").Split(RecordSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = piece.Split(FieldSeparator);
            if (fields.Length < 4) continue;
            records.Add(new RankingRecord(fields[0], fields[1], fields[2], fields[3], fields[1] == playerId));
        }
        return records;
    }

    /// <summary>
    /// One line per record, "place. name: score", the player's own line in red markup. Fields come
    /// from the server and the label reads colour tags, so a "&lt;" in a field is left out: a server
    /// can never colour or hide text.
    /// </summary>
    public static string RankingText(IEnumerable<RankingRecord> records)
    {
        var text = new StringBuilder();
        foreach (var r in records)
        {
            if (r.IsOwn) text.Append("<color=red>");
            text.Append(Plain(r.Place)).Append(". ").Append(Plain(r.Name)).Append(": ").Append(Plain(r.Score));
            if (r.IsOwn) text.Append("</color>");
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>A server's field with every "&lt;" taken out, so that no markup survives in it.</summary>
    public static string Plain(string field) => field.Replace("<", "", StringComparison.Ordinal);
}
