using Glyphwarden.Adventure;

namespace Glyphwarden.Audio;

/// <summary>The music switch: a click turns the music off or back on; the button looks dimmed while it is off.</summary>
public class MusicButtonLabelManager : SettingSwitch
{
    /// <summary>The volume the switch turns the music back on at.</summary>
    public const float MusicOnVolume = 0.1f;

    protected override string SwitchName => "music";

    protected override bool IsOn => PlayerPrefsManager.GetMusicState() > 0;

    protected override void Flip() => SwitchMusic();

    /// <summary>Turns the music off when it is on (at any volume), otherwise on at the switch's volume; the music follows at once.</summary>
    public void SwitchMusic()
    {
        var volume = PlayerPrefsManager.GetMusicState() > 0 ? 0f : MusicOnVolume;
        PlayerPrefsManager.SetMusicState(volume);
        Runtime.FindComponent<MusicManager>()?.ChangeVolume(volume);
    }
}
