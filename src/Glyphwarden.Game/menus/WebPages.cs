using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// The web pages the menus open: the game's own store page, the privacy policy and the store pages
/// of five other games. Each is a host setting (<c>Runtime.Options.Settings</c>) with a default here.
/// </summary>
public static class WebPages
{
    public const string StorePage = "StorePage";
    public const string PrivacyPage = "PrivacyPage";
    public const string OtherGamePrefix = "OtherGame";

    /// <summary>How many other games the start screen offers.</summary>
    public const int OtherGames = 5;

    public const string DefaultStorePage = "https://play.google.com/store/apps/details?id=com.glyphwarden.game";
    public const string DefaultPrivacyPage = "https://www.glyphwarden.example/privacy";
    public const string DefaultOtherGamePage = "https://play.google.com/store/search?q=Glyphwarden&c=apps";

    /// <summary>The setting that holds the store page of other game <paramref name="number"/> (1 to 5).</summary>
    public static string OtherGame(int number) => OtherGamePrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The address a setting holds, or its default when it is not set.</summary>
    public static string Address(string setting)
    {
        if (Runtime.Current.Options.Settings.TryGetValue(setting, out var value) && !string.IsNullOrWhiteSpace(value))
            return value.Trim();
        return setting switch
        {
            StorePage => DefaultStorePage,
            PrivacyPage => DefaultPrivacyPage,
            _ when setting.StartsWith(OtherGamePrefix, StringComparison.Ordinal) => DefaultOtherGamePage,
            _ => "",
        };
    }

    /// <summary>
    /// Opens the page of a setting in the system browser. Only absolute http and https addresses
    /// are handed over; anything else (a file, a program, a custom scheme) is refused with a log line.
    /// </summary>
    public static void Open(string setting)
    {
        var address = Address(setting);
        if (Checked(address) is not { } url)
        {
            Runtime.Current.Log.Error($"Not opening the page of {setting} ('{address}'): only http and https addresses are opened in the browser.");
            return;
        }
        Runtime.Current.Platform.OpenUrl(url);
    }

    /// <summary>The address as it is opened, or null when it is not an http or https address with a host.</summary>
    public static string? Checked(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
    }
}
