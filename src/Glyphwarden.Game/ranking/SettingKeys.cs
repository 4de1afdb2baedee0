namespace Glyphwarden.Ranking;

/// <summary>
/// Keys of the settings the host passes in <see cref="RuntimeOptions.Settings"/>: from the command
/// line (<c>--ranking-v1</c>, <c>--ranking-v2</c>, <c>--probe</c>) or the environment
/// (<c>GLYPHWARDEN_RANKING_V1</c>, <c>GLYPHWARDEN_RANKING_V2</c>, <c>GLYPHWARDEN_PROBE</c>). A key is
/// absent when neither sets it; the game then uses its own default.
/// </summary>
public static class SettingKeys
{
    public const string RankingV1 = "RankingV1";
    public const string RankingV2 = "RankingV2";
    public const string Probe = "Probe";
}
