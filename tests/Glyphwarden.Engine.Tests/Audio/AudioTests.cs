/*
 * Checks audio sources and one-shot sounds against a backend that records calls, one that throws,
 * and none at all. Rig builds a runtime and loads a room with a looping music source; the tests
 * step frames with its runner, then read the backend's lists or the log. Time advances with the
 * stepped frames, so clip lengths are tested without waiting for real sound.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Audio;

public class AudioTests
{
    private static readonly AudioClip Music = new("level1", "music/level1.wav", 30f);
    /// <summary>
    /// The last argument is the length in seconds. The tests rely on 0.4 lying between the 0.3 s
    /// and 0.5 s they run.
    /// </summary>
    private static readonly AudioClip Key = new("key", "sounds/key.wav", 0.4f);

    private sealed class Rig : IDisposable
    {
        public Rig(IAudioBackend? backend = null)
        {
            Log = new Log { Capture = true, WriteToStandardError = false };
            // With a backend of another kind, this recorder is not the one the runtime uses, and
            // its lists stay empty.
            Backend = backend as RecordingAudioBackend ?? new RecordingAudioBackend();
            Runtime = new Runtime(new RuntimeOptions { Log = Log, AudioBackend = backend ?? Backend });
            Runner = new HeadlessRunner(Runtime);
            Runner.LoadScene("Room", scene =>
            {
                Source = scene.CreateObject("MusicManager").AddComponent<AudioSource>();
                Source.Clip = Music;
                Source.Loop = true;
                Source.Volume = 0.1f;
                Source.PlayOnStart = true;
            });
        }

        public Log Log { get; }
        public RecordingAudioBackend Backend { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }
        /// <summary>
        /// Set inside the LoadScene callback, which has run by the time the constructor returns.
        /// </summary>
        public AudioSource Source { get; private set; } = null!;

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void A_source_plays_its_clip_at_its_volume_follows_changes_and_stops()
    {
        using var rig = new Rig();
        // Loading the room does not start a PlayOnStart source; the first step does.
        Assert.False(rig.Source.IsPlaying);
        rig.Runner.Step();
        Assert.True(rig.Source.IsPlaying);
        rig.Runner.RunSeconds(1);
        // A volume above the range is stored as 1.
        rig.Source.Volume = 3f;
        Assert.Equal(1f, rig.Source.Volume);
        rig.Source.Stop();
        Assert.False(rig.Source.IsPlaying);

        rig.Source.Clip = Key;
        rig.Source.Loop = false;
        rig.Source.Volume = 0.5f;
        rig.Source.Play();
        var t = rig.Runtime.Time.GameTime;
        // Each entry keeps the volume at the moment of playing: level1 shows 0.1, although the
        // source was set louder afterwards.
        Assert.Equal(
            [("level1", 0.1f, true), ("key", 0.5f, false)],
            rig.Backend.SourcePlays.Select(p => (p.Clip, p.Volume, p.Loop)));
        Assert.Equal(t, rig.Backend.SourcePlays[1].Time);
        Assert.Equal(["level1"], rig.Backend.SourceStops.Select(s => s.Clip));

        // A clip that does not loop is over after its length.
        rig.Runner.RunSeconds(0.3f);
        Assert.True(rig.Source.IsPlaying);
        // This makes 0.5 s in all, past the clip's 0.4 s.
        rig.Runner.RunSeconds(0.2f);
        Assert.False(rig.Source.IsPlaying);
    }

    [Fact]
    public void Switching_the_source_or_its_object_off_stops_the_sound()
    {
        using var rig = new Rig();
        rig.Runner.Step();
        rig.Source.GameObject.SetActive(false);
        Assert.False(rig.Source.IsPlaying);
        // The stop is recorded at once, without a step in between.
        Assert.Single(rig.Backend.SourceStops);
        rig.Source.GameObject.SetActive(true);
        rig.Source.Play();
        rig.Runtime.Destroy(rig.Source.GameObject);
        rig.Runner.Step();
        // One stop comes from switching the object off, the second from destroying it while its
        // sound plays.
        Assert.Equal(2, rig.Backend.SourceStops.Count);
    }

    [Fact]
    public void One_shots_are_listed_with_time_place_and_a_volume_kept_between_0_and_1()
    {
        using var rig = new Rig();
        rig.Runner.RunSeconds(0.5f);
        // Four calls leave three entries: a volume left out counts as 1, 7 becomes 1 and -1
        // becomes 0, while the null clip is only logged.
        rig.Runtime.Audio.PlayOneShot(Key, new Vector3(4, 2, 0));
        rig.Runtime.Audio.PlayOneShot(Key, Vector3.Zero, 7f);
        rig.Runtime.Audio.PlayOneShot(Key, Vector3.Zero, -1f);
        rig.Runtime.Audio.PlayOneShot(null, Vector3.Zero);
        Assert.Equal(
            [(rig.Runtime.Time.GameTime, 1f, new Vector3(4, 2, 0)), (rig.Runtime.Time.GameTime, 1f, Vector3.Zero), (rig.Runtime.Time.GameTime, 0f, Vector3.Zero)],
            rig.Backend.OneShots.Select(s => (s.Time, s.Volume, s.Position)));
        Assert.Equal(["A sound was played without a clip."], rig.Log.Errors);
    }

    [Fact]
    public void A_failing_output_is_logged_and_the_game_goes_on_silently()
    {
        using var rig = new Rig(new BrokenOutput());
        rig.Runner.Step();
        rig.Runtime.Audio.PlayOneShot(Key, Vector3.Zero);
        rig.Runner.Step();
        Assert.False(rig.Source.IsPlaying);
        // The source's failure appears once although a second step follows, so it is not logged
        // again in each frame.
        Assert.Equal(
            ["The sound 'level1' on 'MusicManager' cannot play: no device", "The sound 'key' cannot play: no device"],
            rig.Log.Errors);
    }

    [Fact]
    public void Without_an_output_a_source_still_knows_whether_it_is_playing()
    {
        using var runtime = new Runtime();
        var runner = new HeadlessRunner(runtime);
        AudioSource? source = null;
        runner.LoadScene("Room", s => source = s.CreateObject("Door").AddComponent<AudioSource>());
        source!.Play();
        // Play without a clip leaves the source silent.
        Assert.False(source.IsPlaying);
        source.Clip = Key;
        source.Play();
        Assert.True(source.IsPlaying);
        runner.RunSeconds(0.5f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Only starting a sound throws, so both logged errors must come from Play and PlayOneShot.
    /// </summary>
    private sealed class BrokenOutput : IAudioBackend
    {
        public void PlayOneShot(AudioClip clip, Vector3 position, float volume) => throw new IOException("no device");
        public void Play(AudioSource source) => throw new IOException("no device");
        public void Stop(AudioSource source) { }
        public void Update(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
        public void Dispose() { }
    }
}
