using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>The sound switch's caption, which follows the stored setting; it stays in English in every language.</summary>
public class SoundButtonTextLabelManager : Component
{
    public const string OnCaption = "SFX: On";
    public const string OffCaption = "SFX: Off";

    private Text? text;

    protected internal override void OnCreated()
    {
        text = GetComponent<Text>();
        if (text == null) Log.Error($"The sound caption '{Name}' needs a Text on its own object.");
    }

    protected internal override void OnUpdate()
    {
        if (text != null) text.Value = PlayerPrefsManager.GetSoundState() > 0 ? OnCaption : OffCaption;
    }
}
