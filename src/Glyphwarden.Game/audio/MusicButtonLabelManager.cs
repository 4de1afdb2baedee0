using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>The music switch: a click turns the music off or back on; the button looks dimmed while it is off.</summary>
public class MusicButtonLabelManager : Component
{
    /// <summary>The volume the switch turns the music back on at.</summary>
    public const float MusicOnVolume = 0.1f;

    /// <summary>The image's alpha while the music is on, on a 0 to 255 scale.</summary>
    public const int OnAlpha = 255;

    /// <summary>The image's alpha while the music is off.</summary>
    public const int OffAlpha = 100;

    private Image? image;
    private Color c;
    private Button? button;

    protected internal override void OnCreated()
    {
        image = GetComponent<Image>();
        button = GetComponent<Button>();
        if (image == null || button == null)
        {
            Log.Error($"The music switch '{Name}' needs an Image and a Button on its own object.");
            return;
        }
        c = image.Color;
        button.AddListener(SwitchMusic);
    }

    protected internal override void OnUpdate()
    {
        if (image == null) return;
        c = c.WithAlpha((PlayerPrefsManager.GetMusicState() > 0 ? OnAlpha : OffAlpha) / 255f);
        image.Color = c;
    }

    /// <summary>Turns the music off when it is on (at any volume), otherwise on at the switch's volume; the music follows at once.</summary>
    public void SwitchMusic()
    {
        var volume = PlayerPrefsManager.GetMusicState() > 0 ? 0f : MusicOnVolume;
        PlayerPrefsManager.SetMusicState(volume);
        Runtime.FindComponent<MusicManager>()?.ChangeVolume(volume);
    }
}
