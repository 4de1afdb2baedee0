/*
 * Turns the engine's play, stop and update calls into MonoGame voices. TryCreate opens the device
 * first and is the one way to get an instance. Both play methods fetch their clip through Effect,
 * which loads and measures a file on first use and then answers from a cache keyed by clip path. A
 * source's voice is held under that source so later calls can find it, while one-shots are only
 * kept until they have stopped. Dispose releases voices and then the clips they play.
 */
using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Audio;
using NVorbis;

namespace Glyphwarden.Desktop.Audio;

/// <summary>
/// Plays the game's sound through MonoGame: WAV files as they are, OGG files decoded with NVorbis.
/// Each clip file is loaded once; each audio source gets one voice of its own. Audio sources are
/// the music and one-shots the effects, balanced by <see cref="Mix"/>.
/// </summary>
internal sealed class MonoGameAudioBackend : IAudioBackend
{
    private readonly string contentRoot;
    private readonly Log log;
    /// <summary>
    /// A null value marks a file that failed to load, so it is neither read nor logged again.
    /// </summary>
    private readonly Dictionary<string, SoundEffect?> effects = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by clip path like the effects. A path without an entry reads as 0, which Mix turns
    /// into a gain of 1.
    /// </summary>
    private readonly Dictionary<string, float> loudness = new(StringComparer.Ordinal);
    /// <summary>
    /// An entry outlives the end of its sound; it goes on Stop, on the next Play of that source, or
    /// on Dispose.
    /// </summary>
    private readonly Dictionary<AudioSource, SoundEffectInstance> voices = new();
    private readonly List<SoundEffectInstance> oneShots = new();

    private MonoGameAudioBackend(string contentRoot, Log log)
    {
        this.contentRoot = contentRoot;
        this.log = log;
    }

    /// <summary>The backend, or null (after one log line) when there is no audio device.</summary>
    public static MonoGameAudioBackend? TryCreate(string contentRoot, Log log)
    {
        // Must come before the probe, since opening the device is what makes ALSA print.
        AlsaQuiet.Install();
        try
        {
            // Any use of SoundEffect opens the device; a tiny silent clip proves it works.
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
            SoundEffect.MasterVolume = 1f;
            return new MonoGameAudioBackend(contentRoot, log);
        }
        catch (NoAudioHardwareException)
        {
            log.Info("No audio device was found; the game runs without sound.");
            return null;
        }
        catch (Exception e)
        {
            log.Info($"No audio device could be opened ({FirstLine(e.Message)}); the game runs without sound.");
            return null;
        }
    }

    /// <summary>Adds a clip made in code under a path of its own (the sound check's tone).</summary>
    public void AddGenerated(string path, byte[] pcm16Mono, int sampleRate)
    {
        // Filling the cache under this path lets Effect find the clip without looking for a file.
        effects[path] = new SoundEffect(pcm16Mono, sampleRate, AudioChannels.Mono);
        var samples = new short[pcm16Mono.Length / 2];
        Buffer.BlockCopy(pcm16Mono, 0, samples, 0, samples.Length * 2);
        loudness[path] = Mix.Loudness(samples);
    }

    public void PlayOneShot(AudioClip clip, System.Numerics.Vector3 position, float volume)
    {
        if (Effect(clip) is not { } effect) return;
        // Finished voices are released here, when the next one-shot plays, as nothing else tracks
        // their end.
        oneShots.RemoveAll(static v => { if (v.State != SoundState.Stopped) return false; v.Dispose(); return true; });
        var voice = effect.CreateInstance();
        // A clip of loudness 0.12 gets gain 0.06 / 0.12 = 0.5, so volume 1 plays at 0.5. The clamp
        // keeps the result in the range MonoGame accepts.
        voice.Volume = Math.Clamp(volume * Mix.EffectGain(loudness.GetValueOrDefault(clip.Path)), 0f, 1f);
        voice.Play();
        oneShots.Add(voice);
    }

    public void Play(AudioSource source)
    {
        if (source.Clip is not { } clip || Effect(clip) is not { } effect) return;
        // Each source has one voice, so playing again restarts it. This comes after the clip
        // check: a source without a playable clip keeps its current voice.
        Stop(source);
        var voice = effect.CreateInstance();
        voice.IsLooped = source.Loop;
        // The square root lifts low settings: a stored 0.25 plays at 0.5.
        voice.Volume = Mix.MusicGain(source.Volume);
        voice.Play();
        voices[source] = voice;
    }

    public void Stop(AudioSource source)
    {
        if (!voices.Remove(source, out var voice)) return;
        voice.Stop();
        voice.Dispose();
    }

    public void Update(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice)) voice.Volume = Mix.MusicGain(source.Volume);
    }

    public bool IsPlaying(AudioSource source) => voices.TryGetValue(source, out var voice) && voice.State == SoundState.Playing;

    private SoundEffect? Effect(AudioClip clip)
    {
        if (effects.TryGetValue(clip.Path, out var cached)) return cached;
        SoundEffect? effect = null;
        try
        {
            (effect, loudness[clip.Path]) = Load(Path.Combine(contentRoot, clip.Path));
        }
        catch (Exception e)
        {
            log.Error($"The sound file {clip.Path} cannot be played: {FirstLine(e.Message)}");
        }
        // Stored after a failure too, with null.
        effects[clip.Path] = effect;
        return effect;
    }

    /// <summary>The clip, with its loudness for the mix.</summary>
    private static (SoundEffect Effect, float Loudness) Load(string file)
    {
        if (!file.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            var bytes = File.ReadAllBytes(file);
            using var stream = new MemoryStream(bytes);
            // WavSamples gives nothing for data that is not 16-bit, so such a clip measures 0 and
            // plays unscaled.
            return (SoundEffect.FromStream(stream), Mix.Loudness(Mix.WavSamples(bytes)));
        }
        using var vorbis = new VorbisReader(file);
        // TotalSamples counts per channel, hence the product. The cap limits only the initial
        // capacity; the list can still grow.
        var samples = new List<float>((int)Math.Min(vorbis.TotalSamples * vorbis.Channels, 1 << 26));
        var buffer = new float[4096 * vorbis.Channels];
        int read;
        while ((read = vorbis.ReadSamples(buffer, 0, buffer.Length)) > 0)
            for (var i = 0; i < read; i++) samples.Add(buffer[i]);
        var pcm = new byte[samples.Count * 2];
        var shorts = new short[samples.Count];
        for (var i = 0; i < samples.Count; i++)
        {
            // Decoded samples can pass 1.0: 1.2 becomes about 39320 and is clamped to 32767
            // instead of wrapping to a negative value.
            var s = (short)Math.Clamp(samples[i] * 32767f, short.MinValue, short.MaxValue);
            shorts[i] = s;
            // Low byte first, as 16-bit PCM expects: 0x1234 is stored as 0x34, 0x12.
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        var channels = vorbis.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo;
        return (new SoundEffect(pcm, vorbis.SampleRate, channels), Mix.Loudness(shorts));
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();

    public void Dispose()
    {
        foreach (var voice in voices.Values) voice.Dispose();
        voices.Clear();
        foreach (var voice in oneShots) voice.Dispose();
        oneShots.Clear();
        foreach (var effect in effects.Values) effect?.Dispose();
        effects.Clear();
    }
}
