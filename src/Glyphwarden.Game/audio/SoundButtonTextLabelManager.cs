using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Audio;

/// <summary>The sound switch's caption, which follows the stored setting, in the interface language.</summary>
public class SoundButtonTextLabelManager : Component
{
    public const string OnCaption = "SFX: On";
    public const string OffCaption = "SFX: Off";

    private Text? text;
    private string on = OnCaption;
    private string off = OffCaption;

    protected override void OnCreated()
    {
        text = GetComponent<Text>();
        if (text == null) Log.Error($"The sound caption '{Name}' needs a Text on its own object.");
        // The language changes only with a scene load, which makes this caption again.
        on = GameTexts.Get("sfx_on");
        off = GameTexts.Get("sfx_off");
    }

    protected override void OnUpdate()
    {
        if (text != null) text.Value = PlayerPrefsManager.GetSoundState() > 0 ? on : off;
    }
}
