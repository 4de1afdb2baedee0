using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>The game's side of audio: one-shot sounds, and the host's output behind every audio source.</summary>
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
    public void PlayOneShot(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            runtime.Log.Error("A sound was played without a clip.");
            return;
        }
        try
        {
            Backend?.PlayOneShot(clip, position, float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f));
        }
        catch (Exception e)
        {
            runtime.Log.Error($"The sound '{clip.Name}' cannot play: {e.Message}");
        }
    }

    public void Dispose() => Backend?.Dispose();
}
