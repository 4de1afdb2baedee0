/*
 * Plays through the installed game content, from start screen to Room13 and back, and checks the
 * recorded music. Unlike tests with hand-built scenes, it shows that the real start scene contains
 * a music player, that its table gives Room13 the level2 clip, and that returning leaves a single
 * player.
 */
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Audio;

/// <summary>The game's own start screen carries the music player.</summary>
public class StartSceneMusicTests
{
    [Fact]
    public void The_start_screen_plays_its_music_and_a_room_plays_its_own()
    {
        var audio = new RecordingAudioBackend();
        using var runtime = new Runtime(new RuntimeOptions { AudioBackend = audio, Log = new Log { Capture = true, WriteToStandardError = false } });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        runtime.Scenes.LoadScene("Room13");
        runner.Run(2);
        // The second visit builds the start screen again, the case in which a duplicate music
        // player could remain.
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);

        // The volume is 0.1 for all three because the runtime is given no stored settings and
        // nothing changes them.
        Assert.Equal([("start", 0.1f, true), ("level2", 0.1f, true), ("start", 0.1f, true)],
            audio.SourcePlays.Select(p => (p.Clip, p.Volume, p.Loop)));
        Assert.Single(runtime.FindComponents<Glyphwarden.Audio.MusicManager>());
        Assert.Empty(runtime.Log.Errors);
    }
}
