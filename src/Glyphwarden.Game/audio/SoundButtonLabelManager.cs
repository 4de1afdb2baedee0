using Glyphwarden.Adventure;

namespace Glyphwarden.Audio;

/// <summary>The sound-effect switch: a click turns the effects off or back on; the button looks dimmed while they are off.</summary>
public class SoundButtonLabelManager : SettingSwitch
{
    protected override string SwitchName => "sound";

    protected override bool IsOn => PlayerPrefsManager.GetSoundState() > 0;

    protected override void Flip() => SwitchSound();

    /// <summary>
    /// Turns the effects off when the setting is above 0, otherwise on; each effect reads the setting
    /// as it is about to play.
    /// </summary>
    public void SwitchSound() => PlayerPrefsManager.SetSoundState(PlayerPrefsManager.GetSoundState() > 0 ? 0f : 1f);
}
