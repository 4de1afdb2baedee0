using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>Shows the adventure's score out of the game's 213.</summary>
public class ScoreDisplayUI : Component
{
    public const string ScoreSuffix = "/213";

    /// <summary>The text widget on the display's own object.</summary>
    public Text? text;

    protected internal override void OnStart()
    {
        text = GetComponent<Text>();
        if (text != null) return;
        Log.Error($"The score display '{Name}' has no text to write in.");
        Enabled = false;
    }

    protected internal override void OnUpdate()
    {
        var score = GameManager.Instance?.Score ?? 0;
        text!.Value = score.ToString(CultureInfo.InvariantCulture) + ScoreSuffix;
    }
}
