/*
 * Checks which clip starts on a scene load, at what volume, and that one music player lives on
 * through scene changes. Each test gives MusicGame a table indexed by scene order, loads scenes in
 * turn and reads the recording backend's list of plays, which grows over the whole run and is
 * never reset. Comparing that full list shows both the plays that happened and the loads that
 * started nothing.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Audio;
using static Glyphwarden.Tests.Audio.MusicGame;

namespace Glyphwarden.Tests.Audio;

public class MusicManagerTests
{
    [Fact]
    public void Every_scene_load_restarts_its_music_and_a_scene_without_music_lets_the_last_play_on()
    {
        // Room2 has no music, and Room3 shares Room1's clip, which tests whether an identical clip
        // is started anew.
        using var game = new MusicGame([StartMusic, Level1Music, null, Level1Music]);
        game.Load("00_Start");
        var player = game.Music;
        var source = game.MusicSource;
        Assert.Equal([("start", 0.1f, true)], game.Audio.SourcePlays.Select(p => (p.Clip, p.Volume, p.Loop)));

        game.Load("Room1");
        game.Load("Room2");
        // Two loads add a single play: Room2's null entry leaves level1 running, and no stop is
        // recorded below.
        Assert.Equal(["start", "level1"], game.Audio.SourcePlays.Select(p => p.Clip));
        Assert.Same(Level1Music, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Empty(game.Audio.SourceStops);

        // The same clip starts over: a room with the music of the one before, and a room reloaded after a death.
        game.Load("Room3");
        game.Runtime.Scenes.ReloadActiveScene();
        // A reload needs the same two frames that Load runs before its play is recorded.
        game.Frames(2);
        Assert.Equal(["start", "level1", "level1", "level1"], game.Audio.SourcePlays.Select(p => p.Clip));

        // Back at the start screen its own copy of the music player removes itself without a sound.
        game.Load("00_Start");
        // The scene built another player, yet Instance and the one component left are still the
        // first.
        Assert.Same(player, game.Music);
        Assert.Same(player, game.Runtime.FindComponent<MusicManager>());
        Assert.Equal(1, game.Runtime.CountComponents<MusicManager>());
        Assert.Equal(["start", "level1", "level1", "level1", "start"], game.Audio.SourcePlays.Select(p => p.Clip));
        // Every play went through the source fetched after the first load, so the surviving player
        // never switched to a new one.
        Assert.All(game.Audio.SourcePlays, p => Assert.Same(source, p.Source));
        Assert.All(game.Audio.SourcePlays, p => Assert.True(p.Loop));
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void Each_load_plays_at_the_stored_music_volume_even_when_the_music_is_off()
    {
        var store = StoreWith(music: 0f, sound: 1f);
        using var game = new MusicGame([StartMusic, Level1Music, Level2Music, Level2Music], store);
        game.Load("00_Start");
        // Written straight to the store while the game runs. The player is not told, so the 0.6
        // seen below must have been read at the next load.
        store.SetFloat(PlayerPrefsManager.MUSIC_KEY, 0.6f);
        game.Load("Room2");
        Assert.Equal([("start", 0f), ("level2", 0.6f)], game.Audio.SourcePlays.Select(p => (p.Clip, p.Volume)));

        // ChangeVolume affects the source alone; the stored 0.6 stays and would be used at the
        // next load.
        game.Music.ChangeVolume(0.25f);
        Assert.Equal(0.25f, game.MusicSource.Volume);
        Assert.Equal(0.6f, store.GetFloat(PlayerPrefsManager.MUSIC_KEY));
    }

    [Fact]
    public void A_scene_missing_from_the_music_table_is_logged_and_the_music_plays_on()
    {
        using var game = new MusicGame([StartMusic, Level1Music]);
        // The table has indexes 0 and 1, so Room2 at index 2 lies just past its end.
        game.Load("00_Start").Load("Room1").Load("Room2");

        Assert.Equal(["start", "level1"], game.Audio.SourcePlays.Select(p => p.Clip));
        Assert.True(game.MusicSource.IsPlaying);
        // Single also requires that the missing entry is reported once, not on each frame.
        var error = Assert.Single(game.Log.Errors);
        Assert.Contains("'Room2' (index 2)", error);
        Assert.Contains("2 entries", error);
    }

    [Fact]
    public void A_music_player_without_its_audio_source_says_so_and_still_plays()
    {
        using var game = new MusicGame([StartMusic], withAudioSource: false);
        game.Load("00_Start");

        Assert.Contains(game.Log.Errors, e => e.Contains("'Music Player' has no AudioSource"));
        // The recorded play shows that the player obtained a source even though the scene gave it
        // none.
        Assert.Equal(["start"], game.Audio.SourcePlays.Select(p => p.Clip));
    }
}
