/*
 * Converts between sample values and the bytes of a RIFF/WAVE file. Encode writes a fixed 44-byte
 * header and then two bytes per sample, each rounded by Quantise. Decode instead walks the chunks
 * in file order, so it copes with extra chunks and larger headers, and returns as soon as it
 * reaches the sample data. The methods share no state and return newly allocated arrays.
 */
using System.Buffers.Binary;
using System.Text;

namespace Glyphwarden.Tools.Assets.Audio;

/// <summary>16-bit PCM mono WAV files: writing ours, reading any 16-bit PCM WAV back (first channel).</summary>
public static class Wav
{
    public const int SampleRate = 22050;

    /// <summary>Encodes samples in -1..1 (clipped) as 16-bit mono PCM.</summary>
    public static byte[] Encode(ReadOnlySpan<double> samples, int sampleRate = SampleRate)
    {
        var data = samples.Length * 2;
        var file = new byte[44 + data];
        var s = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own first eight bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);  // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);  // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], Quantise(samples[i]));
        return file;
    }

    public static short Quantise(double v)
    {
        // Scaling by 32767 keeps both ends within a short, so -1 becomes -32767 and -32768 is
        // never produced. Halves move away from zero: 0.5 gives 16383.5, stored as 16384, and -0.5
        // gives -16384.
        var x = Math.Round(Math.Clamp(v, -1.0, 1.0) * 32767.0, MidpointRounding.AwayFromZero);
        return (short)x;
    }

    /// <summary>Reads the format and the 16-bit samples of the first channel.</summary>
    public static (int SampleRate, int Channels, short[] Samples) Decode(byte[] file)
    {
        if (file.Length < 12 || Encoding.ASCII.GetString(file, 0, 4) != "RIFF" || Encoding.ASCII.GetString(file, 8, 4) != "WAVE")
            throw new InvalidDataException("Not a WAV file.");
        int rate = 0, channels = 0, bits = 0;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(file, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            if (size < 0 || at + 8 + size > file.Length) throw new InvalidDataException($"WAV chunk {id} runs past the end of the file.");
            var body = file.AsSpan(at + 8, size);
            if (id == "fmt ")
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(body) != 1) throw new InvalidDataException("Only PCM WAV files are read.");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id == "data")
            {
                // The format chunk has to come before the samples, since bits is still 0 otherwise
                // and this check throws. It also keeps the division below from meeting zero
                // channels.
                if (bits != 16 || channels < 1) throw new InvalidDataException($"Only 16-bit WAV files are read, not {bits}-bit.");
                // A frame holds one sample per channel, and an incomplete last frame is dropped.
                // Ten bytes of stereo give 10 / 4 = 2 frames, read at offsets 0 and 4.
                var frames = size / (2 * channels);
                var samples = new short[frames];
                for (var i = 0; i < frames; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(i * 2 * channels)..]);
                return (rate, channels, samples);
            }
            // Chunks start at even offsets, so an odd size is followed by one padding byte: size 5
            // moves on by 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without sample data.");
    }
}
