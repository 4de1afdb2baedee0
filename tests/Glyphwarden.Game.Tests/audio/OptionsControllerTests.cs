/*
 * Checks that the options sliders start from the stored settings, write changes back, and pass the
 * music slider's value on to the playing music. The tests load 00_Start first to get the music
 * player, then Room1, which carries the options screen. One test returns to the start screen to
 * show that sliders and switches work on the same stored values.
 */
using Glyphwarden.Audio;
using Glyphwarden.Engine;
using static Glyphwarden.Tests.Audio.MusicGame;

namespace Glyphwarden.Tests.Audio;

public class OptionsControllerTests
{
    [Fact]
    public void The_sliders_show_the_stored_values_without_storing_them()
    {
        // The wrapper goes on after StoreWith has filled the store, so the count begins at zero
        // with the game itself.
        var store = new SetCountingStore(StoreWith(music: 0.3f, sound: 1f));
        using var game = new MusicGame([StartMusic, Level1Music], store, room1: AddOptions);
        game.Load("00_Start").Load("Room1");

        Assert.Equal((0.3f, 1f), (game.Find<Slider>("Music Slider").Value, game.Find<Slider>("Sound Slider").Value));
        // Giving the sliders their first values must not be taken for a move by the player, or
        // opening the screen would write to the store.
        Assert.Equal(0, store.Sets);
        Assert.Equal(0.3f, game.MusicSource.Volume);
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Moving_the_sliders_stores_their_values_and_the_music_follows_the_music_slider()
    {
        using var game = new MusicGame([StartMusic, Level1Music], startScreen: AddSwitches, room1: AddOptions);
        game.Load("00_Start").Load("Room1");
        var music = game.Find<Slider>("Music Slider");
        var sound = game.Find<Slider>("Sound Slider");

        var followed = new List<float>();
        foreach (var v in new[] { 0.2f, 0.7f, 0.5f })
        {
            music.Value = v;
            game.Frames();
            // The volume is collected after one frame per move, so each value has to arrive, not
            // just the last.
            followed.Add(game.MusicSource.Volume);
        }
        Assert.Equal([0.2f, 0.7f, 0.5f], followed);
        Assert.Equal(0.5f, game.Prefs.GetFloat("music"));

        sound.Value = 0.5f;
        // No frame runs between the move and this check, so the value is stored as soon as the
        // slider changes.
        Assert.Equal(0.5f, game.Prefs.GetFloat("sound"));

        // Back on the screen with the switches: music at 0.5 counts as on, so the next press turns it off.
        game.Load("00_Start");
        // The play started by this load uses the slider's 0.5, read back from the store.
        Assert.Equal(("start", 0.5f), (game.Audio.SourcePlays[^1].Clip, game.Audio.SourcePlays[^1].Volume));
        Assert.Equal("SFX: On", game.Find<Text>("Sound Caption").Value);
        game.Find<Button>("Music Switch").Click();
        Assert.Equal((0f, 0f), (game.Prefs.GetFloat("music"), game.MusicSource.Volume));
    }

    [Fact]
    public void An_options_screen_missing_a_slider_says_so_and_leaves_the_music_alone()
    {
        // The sound slider is left null while the music slider is present, so half a screen must
        // not take control of the volume.
        using var game = new MusicGame([StartMusic, Level1Music],
            room1: scene => scene.CreateObject("Options").AddComponent(new OptionsController { musicSlider = scene.CreateObject("Music Slider").AddComponent<Slider>() }));
        game.Load("00_Start").Load("Room1");
        game.Frames(5);

        Assert.Contains(game.Log.Errors, e => e.Contains("needs both sliders"));
        // The volume is still the first-run 0.1 after five more frames.
        Assert.Equal(0.1f, game.MusicSource.Volume);
    }

    /// <summary>A store that counts the values written to it.</summary>
    private sealed class SetCountingStore(IPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// Raised by the three setters and by no getter; a write of an unchanged value counts as
        /// well.
        /// </summary>
        public int Sets { get; private set; }
        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public string GetString(string key) => inner.GetString(key);
        public void SetInt(string key, int value) { Sets++; inner.SetInt(key, value); }
        public void SetFloat(string key, float value) { Sets++; inner.SetFloat(key, value); }
        public void SetString(string key, string value) { Sets++; inner.SetString(key, value); }
    }
}
