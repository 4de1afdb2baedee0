using System.Globalization;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The checks every field the game sends goes through before it reaches the database. Each check
/// returns null for a good value, or the short text the client gets with its 400.
/// </summary>
public static class PlayerInput
{
    /// <summary>The longest name the game's name form lets a player save.</summary>
    public const int MaxNameLength = 20;

    /// <summary>Player ids are ten letters or digits and a tick count; anything much longer is not ours.</summary>
    public const int MaxUidLength = 64;

    /// <summary>The longest e-mail address kept with a message.</summary>
    public const int MaxEmailLength = 254;

    /// <summary>The longest message kept.</summary>
    public const int MaxMessageLength = 2000;

    /// <summary>A player id: letters A to Z, a to z and digits only.</summary>
    public static string? CheckUid(string? uid)
    {
        if (string.IsNullOrEmpty(uid)) return "uid is missing";
        if (uid.Length > MaxUidLength) return $"uid is longer than {MaxUidLength} characters";
        foreach (var c in uid)
            if (!char.IsAsciiLetterOrDigit(c)) return "uid may hold only letters and digits";
        return null;
    }

    /// <summary>
    /// A player name: letters A to Z, a to z, digits and blanks, at most 20 characters once the
    /// blanks at either end are taken off (<paramref name="name"/> is left so); never blanks only.
    /// </summary>
    public static string? CheckName(ref string? name)
    {
        if (string.IsNullOrEmpty(name)) return "name is missing";
        name = name.Trim(' ');
        if (name.Length == 0) return "name is only spaces";
        if (name.Length > MaxNameLength) return $"name is longer than {MaxNameLength} characters";
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != ' ') return "name may hold only letters, digits and spaces";
        return null;
    }

    /// <summary>A score: a whole number in plain decimal, from 0 to <paramref name="maxScore"/>.</summary>
    public static string? CheckScore(string? text, int maxScore, out int score)
    {
        score = 0;
        if (string.IsNullOrEmpty(text)) return "score is missing";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out score))
            return "score must be a whole number";
        if (score < 0) return "score is below 0";
        if (score > maxScore) return $"score is above {maxScore.ToString(CultureInfo.InvariantCulture)}, the most the game can reach";
        return null;
    }

    /// <summary>The e-mail typed in the message form: may be empty, is kept as typed.</summary>
    public static string? CheckEmail(string? email)
    {
        if (email is null) return "email is missing";
        if (email.Length > MaxEmailLength) return $"email is longer than {MaxEmailLength} characters";
        return null;
    }

    /// <summary>The message text: never empty (the form does not send an empty one).</summary>
    public static string? CheckMessage(string? message)
    {
        if (string.IsNullOrEmpty(message)) return "message is missing";
        if (message.Length > MaxMessageLength) return $"message is longer than {MaxMessageLength} characters";
        return null;
    }
}
