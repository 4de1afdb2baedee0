using System.Text.RegularExpressions;
using Glyphwarden.Adventure;

namespace Glyphwarden.Ranking;

/// <summary>
/// What a player name may hold on the ranking: the letters A to Z and a to z, the digits and the
/// blank, at most 20 of them. Names are cleaned before they are stored or sent.
/// </summary>
public static partial class NameFilter
{
    public const int MaxLength = 20;

    /// <summary>The characters that are taken out of a name.</summary>
    public const string Pattern = "[^a-zA-Z0-9 ]";

    [GeneratedRegex(Pattern)]
    private static partial Regex NotAllowed();

    /// <summary>The name without the characters it may not hold, cut to its first 20.</summary>
    public static string Clean(string? name)
    {
        var kept = NotAllowed().Replace(name ?? "", "");
        return kept.Length > MaxLength ? kept[..MaxLength] : kept;
    }

    /// <summary>The name as a request carries it: cleaned, and "Player" when nothing is left.</summary>
    public static string ForRequest(string? name)
    {
        var clean = Clean(name);
        return clean.Length == 0 ? PlayerPrefsManager.DefaultPlayerName : clean;
    }
}
