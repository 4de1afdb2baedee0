using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>A sound: the file it comes from (a WAV or OGG under content/, by resource path).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, string path, float duration = 0f)
    {
        Name = name;
        Path = path;
        Duration = duration;
    }

    public string Name { get; }

    /// <summary>The sound file, relative to content/ ("sounds/key.wav").</summary>
    public string Path { get; }

    /// <summary>Length in seconds, when known.</summary>
    public float Duration { get; }

    public override string ToString() => Name;
}

/// <summary>What the host plays sound through. Tests use <see cref="RecordingAudioBackend"/>.</summary>
public interface IAudioBackend : IDisposable
{
    void PlayOneShot(AudioClip clip, Vector3 position, float volume);
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Update(AudioSource source);
    bool IsPlaying(AudioSource source);
}

/// <summary>An audio source on an object: a clip, a volume, looping; play and stop.</summary>
public class AudioSource : Component
{
    private float volume = 1f;
    private bool playing;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (GameObject?.Runtime is { } r) r.Audio.Backend?.Update(this);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts the clip when the source starts.</summary>
    public bool PlayOnStart { get; set; }

    public bool IsPlaying => Runtime.Audio.Backend?.IsPlaying(this) ?? playing;

    public void Play()
    {
        playing = Clip != null;
        if (Clip != null) Runtime.Audio.Backend?.Play(this);
    }

    public void Stop()
    {
        playing = false;
        Runtime.Audio.Backend?.Stop(this);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDestroyed()
    {
        if (playing) Runtime.Audio.Backend?.Stop(this);
    }
}

/// <summary>The game's side of audio.</summary>
public sealed class AudioSystem : IDisposable
{
    private readonly Runtime runtime;

    internal AudioSystem(Runtime runtime, IAudioBackend? backend)
    {
        this.runtime = runtime;
        Backend = backend;
    }

    /// <summary>The host's output; null plays nothing.</summary>
    public IAudioBackend? Backend { get; }

    /// <summary>Plays a clip once at a point, at a volume from 0 to 1, independent of any object.</summary>
    public void PlayOneShot(AudioClip clip, Vector3 position, float volume = 1f)
    {
        try
        {
            Backend?.PlayOneShot(clip, position, Math.Clamp(volume, 0f, 1f));
        }
        catch (Exception e)
        {
            runtime.Log.Error($"The sound '{clip.Name}' cannot play: {e.Message}");
        }
    }

    public void Dispose() => Backend?.Dispose();
}

/// <summary>An audio backend that plays nothing and lists what was played, when and how loud.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly Func<double>? clock;
    private readonly HashSet<AudioSource> playing = new();

    public RecordingAudioBackend(Func<double>? clock = null) => this.clock = clock;

    public List<(string Clip, double Time, float Volume, Vector3 Position)> OneShots { get; } = new();
    public List<(string Clip, double Time, float Volume, bool Loop)> SourcePlays { get; } = new();

    public void PlayOneShot(AudioClip clip, Vector3 position, float volume) => OneShots.Add((clip.Name, clock?.Invoke() ?? 0, volume, position));

    public void Play(AudioSource source)
    {
        playing.Add(source);
        SourcePlays.Add((source.Clip!.Name, clock?.Invoke() ?? 0, source.Volume, source.Loop));
    }

    public void Stop(AudioSource source) => playing.Remove(source);

    public void Update(AudioSource source) { }

    public bool IsPlaying(AudioSource source) => playing.Contains(source);

    public void Dispose() { }
}
