using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>The sound-effect switch: a click turns the effects off or back on; the button looks dimmed while they are off.</summary>
public class SoundButtonLabelManager : Component
{
    private Image? image;
    private Color c;
    private Button? button;

    protected internal override void OnCreated()
    {
        image = GetComponent<Image>();
        button = GetComponent<Button>();
        if (image == null || button == null)
        {
            Log.Error($"The sound switch '{Name}' needs an Image and a Button on its own object.");
            return;
        }
        c = image.Color;
        button.AddListener(SwitchSound);
    }

    protected internal override void OnUpdate()
    {
        if (image == null) return;
        var alpha = PlayerPrefsManager.GetSoundState() > 0 ? MusicButtonLabelManager.OnAlpha : MusicButtonLabelManager.OffAlpha;
        c = c.WithAlpha(alpha / 255f);
        image.Color = c;
    }

    /// <summary>
    /// Turns the effects off when the setting is above 0, otherwise on; each effect reads the setting
    /// as it is about to play.
    /// </summary>
    public void SwitchSound() => PlayerPrefsManager.SetSoundState(PlayerPrefsManager.GetSoundState() > 0 ? 0f : 1f);
}
