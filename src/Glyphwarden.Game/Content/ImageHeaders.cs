/*
 * Reads only the leading bytes or chunk headers of a file to learn a picture's pixel size or a
 * sound's length. The two methods share no state and fail differently: PngSize throws
 * InvalidDataException for a file that is not a PNG, while WavSeconds answers 0.
 */
using System.Buffers.Binary;

namespace Glyphwarden.Content;

/// <summary>Reads the sizes that resources need from file headers, without decoding the files.</summary>
internal static class ImageHeaders
{
    /// <summary>A PNG's width and height in pixels.</summary>
    public static (int Width, int Height) PngSize(string path)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(path))
            if (f.ReadAtLeast(head, 24, throwOnEndOfStream: false) < 24) throw new InvalidDataException($"{Path.GetFileName(path)} is too short to be a PNG");
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // The fixed offsets hold because IHDR is a PNG's first chunk: 8 signature bytes, 4 of
        // length, 4 of type, then the width at 16 and the height at 20.
        if (!head[..8].SequenceEqual(signature) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R')
            throw new InvalidDataException($"{Path.GetFileName(path)} is not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(head[16..]), BinaryPrimitives.ReadInt32BigEndian(head[20..]));
    }

    /// <summary>A PCM WAV's length in seconds; 0 when the header cannot tell (an OGG file, for one).</summary>
    public static float WavSeconds(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            using var r = new BinaryReader(f);
            if (new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            // Stays 0 until a fmt chunk is read. With a rate of 88200, a data chunk of 176400
            // bytes gives 2 seconds.
            var byteRate = 0;
            while (f.Position + 8 <= f.Length)
            {
                var id = new string(r.ReadChars(4));
                var size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16(); r.ReadInt16(); r.ReadInt32();
                    byteRate = r.ReadInt32();
                    // Twelve bytes of this chunk are already read, so only the rest is skipped.
                    f.Position += size - 12;
                }
                else if (id == "data") return byteRate > 0 ? (float)size / byteRate : 0;
                else f.Position += size + (size & 1);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or ArgumentException)
        {
        }
        return 0;
    }
}
