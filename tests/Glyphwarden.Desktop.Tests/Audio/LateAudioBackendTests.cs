/*
 * Tests a backend that stands in for the sound device until a search for it, started by Begin, has
 * ended. Plays asked for before then are held, and BeforeFrame hands them to the device once the
 * search has found one, or drops them if it found none. The first test controls the moment of
 * opening with a gate and a recording device; the second covers a search that finds nothing and
 * one that never starts.
 */
using System.Numerics;
using Glyphwarden.Desktop.Audio;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Desktop.Audio;

/// <summary>The sound device opens after the first frame; what was played before waits for it, and nothing is lost.</summary>
public class LateAudioBackendTests
{
    private static readonly AudioClip Music = new("start", "music/start.ogg", 30f);
    private static readonly AudioClip Key = new("key", "sounds/key.wav", 0.4f);

    [Fact]
    public void What_plays_before_the_device_opens_starts_once_it_is_open_at_the_volume_it_has_then()
    {
        var device = new RecordingAudioBackend(() => 0);
        using var gate = new ManualResetEventSlim();
        // The search blocks on the gate, so it has to run off the test's thread: Begin would
        // otherwise hang here, as the gate is set only later.
        var late = new LateAudioBackend(() => { gate.Wait(); return device; });
        using var runtime = new Runtime(new RuntimeOptions { AudioBackend = late, Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        AudioSource music = null!, door = null!;
        runner.LoadScene("Start", scene =>
        {
            music = scene.CreateObject("Music").AddComponent<AudioSource>();
            door = scene.CreateObject("Door").AddComponent<AudioSource>();
        });
        music.Clip = Music;
        music.Loop = true;
        music.Volume = 0.2f;
        music.Play();
        door.Clip = Key;
        door.Play();
        // Stopped while still waiting, so the door's clip must not show up among the device's
        // plays.
        door.Stop();
        runtime.Audio.PlayOneShot(Key, new Vector3(1, 2, 0), 0.5f);
        // Changed after Play: the device must get 0.6, the volume at opening, and not the 0.2 of
        // the Play call.
        music.Volume = 0.6f;
        Assert.True(music.IsPlaying);

        late.Begin();
        late.BeforeFrame();
        Assert.Empty(device.SourcePlays);
        gate.Set();
        // The search ends at an unknown moment, so frames are polled until one of them passes the
        // waiting plays on.
        SpinWait.SpinUntil(() => { late.BeforeFrame(); return device.SourcePlays.Count > 0; }, TimeSpan.FromSeconds(10));

        Assert.Equal([("start", 0.6f, true)], device.SourcePlays.Select(p => (p.Clip, p.Volume, p.Loop)));
        Assert.Equal([("key", 0.5f)], device.OneShots.Select(s => (s.Clip, s.Volume)));
        Assert.True(music.IsPlaying);
        music.Stop();
        Assert.Equal(["start"], device.SourceStops.Select(s => s.Clip));
    }

    [Fact]
    public void Without_a_device_what_waited_is_dropped_quietly_and_a_search_never_begun_closes_at_once()
    {
        var late = new LateAudioBackend(() => null);
        var source = new AudioSource { Clip = Music };
        late.Play(source);
        // A waiting source counts as playing, so game code that asks sees no difference before the
        // device opens.
        Assert.True(late.IsPlaying(source));
        late.Begin();
        Assert.True(SpinWait.SpinUntil(() => { late.BeforeFrame(); return !late.IsPlaying(source); }, TimeSpan.FromSeconds(10)));
        late.PlayOneShot(Key, Vector3.Zero, 1f);
        late.Dispose();

        var searched = false;
        new LateAudioBackend(() => { searched = true; return null; }).Dispose();
        Assert.False(searched);
    }
}
