namespace Glyphwarden.Testing;

/// <summary>Reads the samples of a wave file, such as a sound driver's output: 16-bit PCM or 32-bit float.</summary>
public static class WaveFile
{
    private readonly record struct Layout(int Rate, int Channels, int Bits, bool IsFloat, int DataStart, int DataEnd)
    {
        public int FrameBytes => Channels * (Bits / 8);

        public float Sample(byte[] file, int at) =>
            IsFloat && Bits == 32 ? BitConverter.ToSingle(file, at)
            : Bits == 16 ? BitConverter.ToInt16(file, at) / 32768f
            : throw new InvalidDataException($"unexpected sample format: {Bits} bits, float {IsFloat}");
    }

    private static Layout Read(byte[] file)
    {
        int rate = 48000, channels = 2, bits = 16;
        var isFloat = false;
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = BitConverter.ToUInt32(file, at + 4);
            if (id == "fmt ")
            {
                var tag = BitConverter.ToUInt16(file, at + 8);
                channels = BitConverter.ToUInt16(file, at + 10);
                rate = BitConverter.ToInt32(file, at + 12);
                bits = BitConverter.ToUInt16(file, at + 22);
                // Format 3 is float; 0xFFFE carries its real format at the start of the sub-format.
                isFloat = tag == 3 || (tag == 0xFFFE && BitConverter.ToUInt16(file, at + 32) == 3);
            }
            else if (id == "data")
            {
                // A driver may leave the size unwritten while it runs; then the data runs to the end.
                var end = size == 0 || size == uint.MaxValue || at + 8 + size > file.Length ? file.Length : at + 8 + (int)size;
                return new Layout(rate, channels, bits, isFloat, at + 8, end);
            }
            at += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("the output has no data chunk");
    }

    /// <summary>The loudest sample of any channel, from <paramref name="from"/> seconds into the file on.</summary>
    public static float Loudest(byte[] file, double from = 0)
    {
        var layout = Read(file);
        var sampleBytes = layout.Bits / 8;
        var start = Math.Min(layout.DataEnd, layout.DataStart + (int)(from * layout.Rate) * layout.FrameBytes);
        var peak = 0f;
        for (var i = start; i + sampleBytes <= layout.DataEnd; i += sampleBytes) peak = Math.Max(peak, Math.Abs(layout.Sample(file, i)));
        return peak;
    }

    /// <summary>The first channel's samples, as -1 to 1, with the sample rate.</summary>
    public static (float[] Samples, int Rate) Samples(byte[] file)
    {
        var layout = Read(file);
        var list = new List<float>();
        for (var i = layout.DataStart; i + layout.FrameBytes <= layout.DataEnd; i += layout.FrameBytes) list.Add(layout.Sample(file, i));
        return (list.ToArray(), layout.Rate);
    }
}
