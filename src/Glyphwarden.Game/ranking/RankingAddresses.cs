using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// Where the ranking servers and the connection probe are: host settings (<c>--ranking-v1</c>,
/// <c>--ranking-v2</c>, <c>--probe</c> and their GLYPHWARDEN_* variables). The scheme comes with the
/// setting as given, so a server on this machine can answer over plain HTTP. A setting that is
/// not there leaves its exchanges failing with a clear error; no request goes anywhere by guess.
/// </summary>
public static class RankingAddresses
{
    /// <summary>The first-generation server's base address, or "".</summary>
    public static string FirstGeneration => Setting(SettingKeys.RankingV1);

    /// <summary>The second-generation server's base address, or "".</summary>
    public static string SecondGeneration => Setting(SettingKeys.RankingV2);

    /// <summary>The full address of the page that answers whenever the machine is online, or "".</summary>
    public static string Probe => Setting(SettingKeys.Probe);

    /// <summary>A path appended to a base address, with exactly one "/" between them.</summary>
    public static string Join(string baseAddress, string path) => baseAddress.TrimEnd('/') + path;

    private static string Setting(string key) =>
        Runtime.Current.Options.Settings.TryGetValue(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim() : "";
}
