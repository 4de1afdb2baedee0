using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Audio;

/// <summary>
/// The window's sound output, looked for on a thread of its own once the first frame is drawn:
/// opening the sound device beside the making of the window slowed the window. What is played
/// before the device is open (the start screen's music) waits here and starts, at the volume its
/// source has then, at the first frame after it opened; nothing is lost. Without a device it plays
/// nothing, as the output it stands for would.
/// </summary>
internal sealed class LateAudioBackend(Func<IAudioBackend?> find) : IAudioBackend
{
    private readonly List<AudioSource> waitingSources = new();
    private readonly List<(AudioClip Clip, Vector3 Position, float Volume)> waitingShots = new();
    private Task<IAudioBackend?>? finding;
    private IAudioBackend? output;
    private bool open;

    /// <summary>Begins looking for the device (once).</summary>
    public void Begin() =>
        finding ??= Task.Factory.StartNew(find, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Called before each frame: once the device is open, what waited for it plays.</summary>
    public void BeforeFrame()
    {
        if (open || finding is not { IsCompleted: true }) return;
        Open();
    }

    private void Open()
    {
        output = finding!.GetAwaiter().GetResult();
        open = true;
        if (output == null) return;
        foreach (var (clip, position, volume) in waitingShots) output.PlayOneShot(clip, position, volume);
        foreach (var source in waitingSources) output.Play(source);
        waitingShots.Clear();
        waitingSources.Clear();
    }

    public void PlayOneShot(AudioClip clip, Vector3 position, float volume)
    {
        if (open) output?.PlayOneShot(clip, position, volume);
        else waitingShots.Add((clip, position, volume));
    }

    public void Play(AudioSource source)
    {
        if (open)
        {
            output?.Play(source);
            return;
        }
        waitingSources.Remove(source);
        waitingSources.Add(source);
    }

    public void Stop(AudioSource source)
    {
        if (open) output?.Stop(source);
        else waitingSources.Remove(source);
    }

    public void Update(AudioSource source)
    {
        // A waiting source starts with its values as they are then.
        if (open) output?.Update(source);
    }

    public bool IsPlaying(AudioSource source) => open ? output?.IsPlaying(source) ?? false : waitingSources.Contains(source);

    public void Dispose()
    {
        if (finding == null) return;
        // A search under way ends first, so that its device is closed too.
        if (!open) output = finding.GetAwaiter().GetResult();
        open = true;
        output?.Dispose();
    }
}
