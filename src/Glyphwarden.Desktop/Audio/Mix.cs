namespace Glyphwarden.Desktop.Audio;

/// <summary>
/// The balance of music and sound effects at the output. Every effect plays at one loudness, so a
/// quiet click and a loud death sit together, and the music's stored volume (0.1 on a first run)
/// is heard on a root curve, so that at the defaults the music sits within a few decibels of the
/// effects while the slider still spans its whole range.
/// </summary>
internal static class Mix
{
    /// <summary>The loudness (RMS of the sounding part) every effect is brought to at volume 1.</summary>
    public const float EffectLoudness = 0.06f;

    /// <summary>Below this a sample counts as silence when the loudness of a clip is measured.</summary>
    public const float Silence = 0.001f;

    /// <summary>The gain that brings a clip of the given loudness to <see cref="EffectLoudness"/>; never louder than the clip as made.</summary>
    public static float EffectGain(float loudness) => loudness <= 0 ? 1f : MathF.Min(1f, EffectLoudness / loudness);

    /// <summary>The output gain of music at a stored volume from 0 to 1.</summary>
    public static float MusicGain(float volume) => MathF.Sqrt(Math.Clamp(volume, 0f, 1f));

    /// <summary>The RMS of the samples that are not silence.</summary>
    public static float Loudness(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        var count = 0;
        foreach (var s in samples)
        {
            var v = s / 32768.0;
            if (Math.Abs(v) < Silence) continue;
            sum += v * v;
            count++;
        }
        return count == 0 ? 0 : (float)Math.Sqrt(sum / count);
    }

    /// <summary>The 16-bit samples of a PCM WAV file's data chunk; empty for any other kind.</summary>
    public static short[] WavSamples(byte[] file)
    {
        if (file.Length < 12 || System.Text.Encoding.ASCII.GetString(file, 0, 4) != "RIFF") return [];
        var bits = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = (int)Math.Min(BitConverter.ToUInt32(file, at + 4), (uint)(file.Length - at - 8));
            if (id == "fmt " && size >= 16) bits = BitConverter.ToUInt16(file, at + 22);
            else if (id == "data")
            {
                if (bits != 16) return [];
                var samples = new short[size / 2];
                Buffer.BlockCopy(file, at + 8, samples, 0, samples.Length * 2);
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        return [];
    }
}
