using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// What the host plays sound through. Volumes come clamped to 0..1. <see cref="Update"/> tells of a
/// playing source's new volume or loop switch. Tests use <see cref="RecordingAudioBackend"/>.
/// </summary>
public interface IAudioBackend : IDisposable
{
    void PlayOneShot(AudioClip clip, Vector3 position, float volume);
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void Update(AudioSource source);
    bool IsPlaying(AudioSource source);
}
