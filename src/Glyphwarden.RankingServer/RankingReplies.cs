using System.Globalization;
using System.Text;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The list replies the game parses: records joined by "#", fields by "|", with no escaping.
/// Stored names and uids cannot hold either mark, but a field is cleaned anyway so that no
/// record can ever break the game's split.
/// </summary>
public static class RankingReplies
{
    /// <summary>Second generation top list: uid|name|score per record.</summary>
    public static string Top(IEnumerable<RankedPlayer> players) =>
        string.Join("#", players.Select(p => $"{Clean(p.Uid)}|{Clean(p.Name)}|{Number(p.Score)}"));

    /// <summary>First generation scores list: place|uid|name|score per record.</summary>
    public static string Scores(IEnumerable<RankedPlayer> players) =>
        string.Join("#", players.Select(p => $"{Number(p.Place)}|{Clean(p.Uid)}|{Clean(p.Name)}|{Number(p.Score)}"));

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Clean(string field)
    {
        if (field.AsSpan().IndexOfAny('#', '|') < 0) return field;
        var text = new StringBuilder(field.Length);
        foreach (var c in field)
            if (c != '#' && c != '|') text.Append(c);
        return text.ToString();
    }
}
