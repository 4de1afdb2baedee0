using System.Globalization;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Adventure;

/// <summary>Shows how many ankhs are still in the room.</summary>
public class ActiveAnkhCounter : Component
{
    /// <summary>The text widget on the counter's own object.</summary>
    public Text? text;

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text != null) return;
        Log.Error($"The ankh counter '{Name}' has no text to write in.");
        Enabled = false;
    }

    protected override void OnUpdate()
    {
        text!.Value = Ankh.CountPresent(Runtime).ToString(CultureInfo.InvariantCulture);
    }
}
