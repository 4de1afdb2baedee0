using System.Globalization;
using System.Text;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The list replies the game parses: records joined by "#", fields by "|", with no escaping.
/// Stored names and uids cannot hold either mark, but a field is cleaned anyway so that no
/// record can ever break the game's split. The id field carries a player's <see cref="PublicHandle"/>,
/// except in the asking player's own row of the scores list.
/// </summary>
public static class RankingReplies
{
    /// <summary>Second generation top list: handle|name|score per record.</summary>
    public static string Top(IEnumerable<RankedPlayer> players) =>
        string.Join("#", players.Select(p => $"{PublicHandle.Of(p.Uid)}|{Clean(p.Name)}|{Number(p.Score)}"));

    /// <summary>First generation scores list: place|id|name|score per record, the id being the asking player's own or a handle.</summary>
    public static string Scores(IEnumerable<RankedPlayer> players, string askingUid) =>
        string.Join("#", players.Select(p =>
            $"{Number(p.Place)}|{(p.Uid == askingUid ? Clean(p.Uid) : PublicHandle.Of(p.Uid))}|{Clean(p.Name)}|{Number(p.Score)}"));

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
