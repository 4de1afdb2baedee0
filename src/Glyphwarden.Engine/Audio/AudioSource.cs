namespace Glyphwarden.Engine;

/// <summary>
/// An audio source on an object: a clip, a volume from 0 to 1, looping; play and stop. Playing
/// again starts the clip over. Switching the source off, or its object, stops it.
/// </summary>
public class AudioSource : Component
{
    private float volume = 1f;
    private bool loop;
    private bool playing;
    private double startedAt;

    public AudioClip? Clip { get; set; }

    /// <summary>Loudness from 0 to 1; a playing source follows a change at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (playing) Tell(static (b, s) => b.Update(s));
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (playing) Tell(static (b, s) => b.Update(s));
        }
    }

    /// <summary>Starts the clip when the source starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>
    /// Whether the clip is sounding: the host's word for it; without a host, until a clip of known
    /// length has run its length in real time, or until stopped.
    /// </summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Backend is { } backend)
            {
                try { return backend.IsPlaying(this); }
                catch (Exception) { return false; }
            }
            return loop || Clip is not { Duration: > 0 } clip || RealTime - startedAt < clip.Duration;
        }
    }

    /// <summary>Plays the clip from its start; nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null) return;
        playing = true;
        startedAt = RealTime;
        if (!Tell(static (b, s) => b.Play(s))) playing = false;
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        Tell(static (b, s) => b.Stop(s));
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDisabled() => Stop();

    private IAudioBackend? Backend => GameObject?.Runtime?.Audio.Backend;

    private double RealTime => GameObject?.Runtime?.Time.RealTime ?? 0;

    /// <summary>Passes a call to the host; a failure there is logged and the game goes on without the sound.</summary>
    private bool Tell(Action<IAudioBackend, AudioSource> call)
    {
        if (Backend is not { } backend) return true;
        try
        {
            call(backend, this);
            return true;
        }
        catch (Exception e)
        {
            GameObject.Runtime!.Log.Error($"The sound '{Clip?.Name}' on '{GameObject.Name}' cannot play: {e.Message}");
            return false;
        }
    }
}
