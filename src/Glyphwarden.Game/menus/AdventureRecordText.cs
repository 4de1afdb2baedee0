using System.Globalization;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// The end panel's record of the adventure, in the interface language: the play time, the deaths,
/// the score as the heads-up display shows it (points out of the game's 213), and the scrolls and
/// diamonds found out of all the game has.
/// </summary>
public class AdventureRecordText : Component
{
    protected override void OnStart()
    {
        if (GetComponent<Text>() is not { } text) return;
        var adventure = GameManager.Instance;
        adventure?.SaveRecordClock();
        var atlas = Runtime.Resources.TryLoad<RoomAtlas>(RoomAtlas.ResourcePath);
        text.Value = Line(
            adventure?.PlaySeconds ?? PlayerPrefsManager.GetRecordSeconds(),
            PlayerPrefsManager.GetRecordDeaths(),
            adventure?.Score ?? 0,
            PlayerPrefsManager.GetRecordScrolls(), atlas?.TotalScrolls ?? 0,
            PlayerPrefsManager.GetRecordDiamonds(), atlas?.TotalDiamonds ?? 0);
        // The best whole adventure, and the sum of the rooms' bests, once there are any.
        var best = PlayerPrefsManager.GetBestAdventureSeconds();
        var rooms = 0f;
        for (var room = 1; Runtime.Scenes.Exists(GameManager.RoomSceneName(room)); room++)
            rooms += Math.Max(0, PlayerPrefsManager.GetBestRoomSeconds(room));
        var bests = new List<string>();
        if (best > 0) bests.Add(GameTexts.Get("best_time") + " " + Clock(best));
        if (rooms > 0) bests.Add(GameTexts.Get("best_rooms_sum") + " " + Clock(rooms));
        if (bests.Count > 0) text.Value += "\n" + string.Join("   ", bests);
    }

    /// <summary>Seconds as a player reads a clock: "1:02:03", or "2:03" under an hour.</summary>
    public static string Clock(float seconds)
    {
        var time = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return time.TotalHours >= 1
            ? time.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture)
            : time.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The record as one line: "Time 1:02:03   Deaths 4   Score 120/213   Scrolls 10/12   Diamonds 3/5".</summary>
    public static string Line(float seconds, int deaths, int score, int scrolls, int totalScrolls, int diamonds, int totalDiamonds)
    {
        var clock = Clock(seconds);
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        return $"{GameTexts.Get("record_time")} {clock}   {GameTexts.Get("record_deaths")} {N(deaths)}   "
            + $"{GameTexts.Get("record_score")} {N(score)}{ScoreDisplayUI.ScoreSuffix}   "
            + $"{GameTexts.Get("record_scrolls")} {N(scrolls)}/{N(totalScrolls)}   {GameTexts.Get("record_diamonds")} {N(diamonds)}/{N(totalDiamonds)}";
    }
}
