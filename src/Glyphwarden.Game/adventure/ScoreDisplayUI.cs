using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>Shows the adventure's score out of the game's 213.</summary>
public class ScoreDisplayUI : Component
{
    public const string ScoreSuffix = "/213";

    /// <summary>The text widget on the display's own object.</summary>
    public Text? text;

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text != null) return;
        Log.Error($"The score display '{Name}' has no text to write in.");
        Enabled = false;
    }

    // The score shown last, so that the label's text is built only when the score changes.
    private int? shownScore;

    protected override void OnUpdate()
    {
        var score = GameManager.Instance?.Score ?? 0;
        if (score == shownScore) return;
        shownScore = score;
        text!.Value = score.ToString(CultureInfo.InvariantCulture) + ScoreSuffix;
    }
}
