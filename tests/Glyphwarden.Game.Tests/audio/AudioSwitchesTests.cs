/*
 * Drives the music switch, the sound switch and the sound caption through a headless MusicGame and
 * checks what they store, show and make audible. Every test builds its game with the widgets
 * placed on a screen, loads 00_Start, presses buttons or lets frames run, then compares
 * preferences, the music source's volume, recorded plays and image opacity. The preference store
 * is the state shared between widgets, music player and sound effects, so a change made in one
 * scene must show in the next.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using static Glyphwarden.Tests.Audio.MusicGame;

namespace Glyphwarden.Tests.Audio;

public class AudioSwitchesTests
{
    private static readonly AudioClip Click = new("click", "sounds/click.wav", 0.2f);

    /// <summary>
    /// Opacity is scaled to 0..255 and rounded, so a dimmed switch compares as exactly 100 despite
    /// float error in the division by 255.
    /// </summary>
    private static float Alpha(MusicGame game, string name) => MathF.Round(game.Find<Image>(name).Color.A * 255f);

    [Fact]
    public void The_music_switch_turns_the_music_off_and_on_at_once_and_dims_while_it_is_off()
    {
        using var game = new MusicGame([StartMusic], startScreen: AddSwitches);
        game.Load("00_Start");
        Assert.Equal(255f, Alpha(game, "Music Switch"));
        Assert.Equal(0.1f, game.MusicSource.Volume);

        var button = game.Find<Button>("Music Switch");
        var seen = new List<(float Stored, float Volume, float Alpha)>();
        for (var press = 0; press < 2; press++)
        {
            button.Click();
            // Read before a frame runs: the click itself must have changed the volume. The opacity
            // is read after one frame, which gives the switch time to redraw.
            var volume = game.MusicSource.Volume;
            game.Frames();
            seen.Add((game.Prefs.GetFloat("music"), volume, Alpha(game, "Music Switch")));
        }
        // The first press stores 0 and silences the source; the second goes back to 0.1, not to
        // full volume.
        Assert.Equal([(0f, 0f, 100f), (0.1f, 0.1f, 255f)], seen);
        // The whole tint is compared, which proves that dimming touched the alpha alone and left
        // the other channels as the screen set them.
        Assert.Equal(SwitchTint, game.Find<Image>("Music Switch").Color);
        Assert.True(game.MusicSource.IsPlaying);
    }

    /// <summary>
    /// The 0.5 row separates the two rules: switch and caption show on, yet the effect is not
    /// played. A press then stores 0, since 0.5 counts as on; from 0 a press stores 1.
    /// </summary>
    [Theory]
    [InlineData(1f, "SFX: On", 255f, true, 0f)]
    [InlineData(0.5f, "SFX: On", 255f, false, 0f)]
    [InlineData(0f, "SFX: Off", 100f, false, 1f)]
    public void The_sound_switch_and_caption_count_any_setting_above_0_as_on_while_effects_need_exactly_1(
        float stored, string caption, float alpha, bool effectsPlay, float afterPress)
    {
        using var game = new MusicGame([StartMusic], StoreWith(music: 0.1f, sound: stored), startScreen: AddSwitches);
        game.Load("00_Start");
        Assert.Equal(caption, game.Find<Text>("Sound Caption").Value);
        Assert.Equal(alpha, Alpha(game, "Sound Switch"));
        SoundEffect.PlayAt(Click, Vector3.Zero);
        Assert.Equal(effectsPlay, game.Audio.OneShots.Count == 1);

        game.Find<Button>("Sound Switch").Click();
        game.Frames();
        Assert.Equal(afterPress, game.Prefs.GetFloat("sound"));
        Assert.Equal(afterPress > 0 ? "SFX: On" : "SFX: Off", game.Find<Text>("Sound Caption").Value);
        Assert.Equal(afterPress > 0 ? 255f : 100f, Alpha(game, "Sound Switch"));
        Assert.Equal(0.1f, game.MusicSource.Volume);
    }

    [Fact]
    public void Switches_in_every_scene_follow_the_stored_settings_whoever_changed_them()
    {
        using var game = new MusicGame([StartMusic, Level1Music], startScreen: AddSwitches, room1: AddSwitches);
        game.Load("00_Start");
        // With first-run settings both switches are on, so one press each turns both off before
        // Room1 builds its own set.
        game.Find<Button>("Sound Switch").Click();
        game.Find<Button>("Music Switch").Click();
        game.Load("Room1");

        Assert.Equal("SFX: Off", game.Find<Text>("Sound Caption").Value);
        Assert.Equal((100f, 100f), (Alpha(game, "Music Switch"), Alpha(game, "Sound Switch")));
        // Room1's clip is still started with the music off, at volume 0.
        Assert.Equal(("level1", 0f), (game.Audio.SourcePlays[^1].Clip, game.Audio.SourcePlays[^1].Volume));
    }

    [Fact]
    public void A_switch_or_caption_without_its_widgets_logs_once_and_the_game_goes_on()
    {
        using var game = new MusicGame([StartMusic], startScreen: scene =>
        {
            scene.CreateObject("Bare Music").AddComponent<Glyphwarden.Audio.MusicButtonLabelManager>();
            scene.CreateObject("Bare Sound").AddComponent<Glyphwarden.Audio.SoundButtonLabelManager>();
            scene.CreateObject("Bare Caption").AddComponent<Glyphwarden.Audio.SoundButtonTextLabelManager>();
        });
        game.Load("00_Start");
        game.Frames(10);

        // Ten frames have run after the load, so exactly three errors means one per component
        // rather than one per frame.
        Assert.Equal(3, game.Log.Errors.Count());
        Assert.Contains(game.Log.Errors, e => e.Contains("'Bare Music' needs an Image and a Button"));
        Assert.Contains(game.Log.Errors, e => e.Contains("'Bare Caption' needs a Text"));
    }
}
