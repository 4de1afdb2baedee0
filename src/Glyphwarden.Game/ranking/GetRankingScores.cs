using System.Collections;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// A text-only ranking from the first-generation server: one line per record on its own label,
/// the player's line in red. The name entry field shows only after a successful download.
/// </summary>
public class GetRankingScores : Component
{
    public const string DownloadingMessage = "Downloading ranking data.....";
    public const string ErrorMessage = "Download error.... Check your internet connection!";

    /// <summary>The label of this object; it reads colour tags.</summary>
    public Text? text;

    /// <summary>The name entry field, hidden while a download is under way.</summary>
    public GameObject? EnterNameField;

    protected override void OnCreated() => text = GetComponent<Text>();

    protected override void OnStart()
    {
        SetText(DownloadingMessage);
        UpdateScores();
    }

    /// <summary>Downloads the ranking again; the list shown stays until the new outcome replaces it.</summary>
    public void UpdateScores()
    {
        EnterNameField?.SetActive(false);
        StartRoutine(UpdateScoresIE());
    }

    private IEnumerator UpdateScoresIE()
    {
        HttpOutcome? outcome = null;
        yield return RankingServer.ScoresRefresh(o => outcome = o);
        if (outcome is not { Succeeded: true })
        {
            SetText(ErrorMessage);
            yield break;
        }
        // Read off the game's thread, so a long reply never holds up a frame.
        var playerId = PlayerPrefsManager.GetPlayerID();
        var body = outcome.Body;
        var build = Task.Run(() => RankingReplies.RankingText(RankingReplies.ParseScores(body, playerId)));
        yield return Wait.ForTask(build);
        SetText(build.Result);
        EnterNameField?.SetActive(true);
    }

    private void SetText(string value)
    {
        if (text != null) text.Value = value;
    }
}
