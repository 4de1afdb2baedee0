using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>
/// The options screen's two sliders: they show the stored music volume and sound setting, store a
/// new value whenever they are moved, and the music follows the music slider while it is dragged.
/// </summary>
public class OptionsController : Component
{
    public Slider? musicSlider;
    public Slider? soundSlider;

    private MusicManager? musicManager;

    protected override void OnStart()
    {
        musicManager = Runtime.FindComponent<MusicManager>();
        if (musicManager == null) Log.Error($"The options screen '{Name}' found no music player; the music slider only stores its value.");
        if (musicSlider == null || soundSlider == null)
        {
            Log.Error($"The options screen '{Name}' needs both sliders, musicSlider and soundSlider, set in the scene.");
            return;
        }
        // The listeners come after the stored values are shown, so showing them stores nothing.
        musicSlider.Value = PlayerPrefsManager.GetMusicState();
        soundSlider.Value = PlayerPrefsManager.GetSoundState();
        soundSlider.AddListener(_ => SaveSoundVolume());
        musicSlider.AddListener(_ => SaveMusicVolume());
    }

    protected override void OnUpdate()
    {
        if (musicSlider == null || soundSlider == null) return;
        // The switches beside the sliders store values too: the sliders show what is stored, so a
        // switched-off music stays off instead of coming back at the slider's old value.
        musicSlider.SetValueWithoutNotify(PlayerPrefsManager.GetMusicState());
        soundSlider.SetValueWithoutNotify(PlayerPrefsManager.GetSoundState());
        musicManager?.ChangeVolume(musicSlider.Value);
    }

    private void SaveSoundVolume() => PlayerPrefsManager.SetSoundState(soundSlider!.Value);

    private void SaveMusicVolume() => PlayerPrefsManager.SetMusicState(musicSlider!.Value);
}
