using Glyphwarden.Ranking;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>What the command line (and the GLYPHWARDEN_* variables) asked for.</summary>
internal sealed record LaunchOptions
{
    /// <summary>The exit code of a bad command line (an unknown option, a bad value or combination).</summary>
    public const int BadUsage = 2;

    /// <summary>The data directory asked for; without it a replay and the room pictures get a temporary one of their own.</summary>
    public string? DataDir { get; init; }
    public string? Scene { get; init; }
    public string? Screenshot { get; init; }
    public int? Frames { get; init; }
    public string? Replay { get; init; }
    public string? Record { get; init; }
    public bool Headless { get; init; }
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    public bool Developer { get; init; }

    /// <summary>Another content folder to play (one holding scenes.json); null for the game's own.</summary>
    public string? Content { get; init; }
    public string? RankingV1 { get; init; }
    public string? RankingV2 { get; init; }
    public string? Probe { get; init; }

    /// <summary>Write a picture of every room at every entry point into this folder, then exit.</summary>
    public string? RoomPictures { get; init; }

    /// <summary>While a replay plays in the window, measure how samey a frame is once a second.</summary>
    public bool BlockShare { get; init; }

    /// <summary>The settings handed to the game, environment first, the command line over it.</summary>
    public Dictionary<string, string> BuildSettings(Func<string, string?> environment)
    {
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        void Put(string key, string variable, string? option)
        {
            var value = option ?? environment(variable);
            if (!string.IsNullOrWhiteSpace(value)) settings[key] = value.Trim();
        }
        Put(SettingKeys.RankingV1, "GLYPHWARDEN_RANKING_V1", RankingV1);
        Put(SettingKeys.RankingV2, "GLYPHWARDEN_RANKING_V2", RankingV2);
        Put(SettingKeys.Probe, "GLYPHWARDEN_PROBE", Probe);
        Put(WebPages.StorePage, "GLYPHWARDEN_STORE_PAGE", null);
        Put(WebPages.PrivacyPage, "GLYPHWARDEN_PRIVACY_PAGE", null);
        for (var n = 1; n <= WebPages.OtherGames; n++)
            Put(WebPages.OtherGame(n), $"GLYPHWARDEN_OTHER_GAME_{n}", null);
        return settings;
    }

    /// <summary>Combinations that cannot run, as one line for the user; null when all is well.</summary>
    public string? Problem()
    {
        if (Frames is < 1) return "--frames must be 1 or more.";
        // An empty folder name would fall back to the player's own save without a word.
        if (DataDir != null && DataDir.Trim().Length == 0) return "--data-dir needs a folder; an empty name is not one (leave the option out to use the default).";
        if (Screenshot != null && Frames == null) return "--screenshot needs --frames N (the number of frames to run first).";
        if (Screenshot != null && Headless) return "--screenshot needs the window; it cannot be used with --headless.";
        if (Headless && Replay == null && Frames == null) return "--headless needs --replay FILE or --frames N.";
        if (Windowed && Fullscreen) return "Choose one of --windowed and --fullscreen.";
        if (Headless && Fullscreen) return "--fullscreen needs the window; it cannot be used with --headless.";
        if (Content != null && !File.Exists(Path.Combine(Content, GameContent.SceneListFile)))
            return $"--content {Content}: no {GameContent.SceneListFile} there; give a folder of rooms like the game's content/.";
        if (RoomPictures != null && (Headless || Replay != null || Screenshot != null || Frames != null || Scene != null))
            return "--room-pictures runs on its own, in the window: it takes none of --headless, --replay, --screenshot, --frames and --scene.";
        if (BlockShare && (Replay == null || Headless)) return "--block-share needs --replay FILE in the window (not --headless): it measures the frames the window draws.";
        if (Record != null && Replay != null) return "--record cannot be used with --replay: it records a player, not a replay.";
        if (Record != null && Headless) return "--record needs the window: it records what the player presses.";
        return null;
    }
}
