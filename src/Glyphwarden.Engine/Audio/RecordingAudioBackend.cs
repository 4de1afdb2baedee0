using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// An audio backend that plays nothing and lists what was played, when and how loud. Times come
/// from the clock it is given, else from the game time of the runtime running on this thread.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double>? clock;
    private readonly Dictionary<AudioSource, double> playing = new();

    public RecordingAudioBackend(Func<double>? clock = null) => this.clock = clock;

    /// <summary>One-shot sounds, in the order they played.</summary>
    public List<OneShot> OneShots { get; } = new();

    /// <summary>Starts of audio sources, in order, with the volume and loop switch they started with.</summary>
    public List<SourcePlay> SourcePlays { get; } = new();

    /// <summary>Stops of playing audio sources, in order.</summary>
    public List<SourceStop> SourceStops { get; } = new();

    public void PlayOneShot(AudioClip clip, Vector3 position, float volume) => OneShots.Add(new OneShot(clip.Name, Now, volume, position));

    public void Play(AudioSource source)
    {
        playing[source] = Now;
        SourcePlays.Add(new SourcePlay(source.Clip!.Name, Now, source.Volume, source.Loop, source));
    }

    public void Stop(AudioSource source)
    {
        if (playing.Remove(source)) SourceStops.Add(new SourceStop(source.Clip?.Name ?? "", Now, source));
    }

    public void Update(AudioSource source) { }

    /// <summary>Playing until stopped; a clip of known length that does not loop ends after that length.</summary>
    public bool IsPlaying(AudioSource source) =>
        playing.TryGetValue(source, out var since)
        && (source.Loop || source.Clip is not { Duration: > 0 } clip || Now - since < clip.Duration);

    public void Dispose() { }

    private double Now => clock?.Invoke() ?? Runtime.CurrentOrNull?.Time.GameTime ?? 0;

    public readonly record struct OneShot(string Clip, double Time, float Volume, Vector3 Position);

    public readonly record struct SourcePlay(string Clip, double Time, float Volume, bool Loop, AudioSource Source);

    public readonly record struct SourceStop(string Clip, double Time, AudioSource Source);
}
