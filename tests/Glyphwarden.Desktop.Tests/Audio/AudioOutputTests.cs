using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Audio;

/// <summary>
/// The real sound output: OpenAL Soft (which MonoGame ships) writes its mix to a WAV file when
/// its configuration names the wave driver.
/// </summary>
[Collection(DisplayCollection.Name)]
public class AudioOutputTests
{
    [DisplayFact]
    public void A_played_clip_reaches_the_output_and_nothing_played_is_silence()
    {
        Display.Require();
        Assert.True(Loudest("SoundCheck") > 0.05f, "the tone of the sound check did not reach the output");
        // The tone is over after 0.4 s; what still sounds then is the content's music, read from its WAV file.
        Assert.True(Loudest("SoundCheck", from: 0.8) > 0.01f, "the looping music file of the sound check did not reach the output");
        Assert.Equal(0f, Loudest("DisplayCheck"));
    }

    [DisplayFact]
    public void Without_an_audio_device_the_game_runs_silently_after_one_line()
    {
        Display.Require();
        using var dir = new TempDir();
        var conf = dir.File("alsoft.conf");
        File.WriteAllText(conf, "[general]\ndrivers = nosuchdriver\n");
        var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", "SoundCheck", "--frames", "10"], new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(["No audio device was found; the game runs without sound."], run.ErrorLines);
    }

    private static float Loudest(string scene, double from = 0)
    {
        using var dir = new TempDir();
        var wav = dir.File("out.wav");
        var conf = dir.File("alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", scene, "--frames", "90"], new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(wav), $"no output was written: {run}");
        return WaveFile.Loudest(File.ReadAllBytes(wav), from);
    }
}

/// <summary>Reads the samples of the wave driver's output: 16-bit PCM or 32-bit float.</summary>
internal static class WaveFile
{
    /// <summary>The loudest sample, from <paramref name="from"/> seconds into the output on.</summary>
    public static float Loudest(byte[] file, double from = 0)
    {
        var rate = 48000;
        var channels = 2;
        var bits = 16;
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
                // The driver may leave the size unwritten while it runs; then the data runs to the end.
                var end = size == 0 || size == uint.MaxValue || at + 8 + size > file.Length ? file.Length : at + 8 + (int)size;
                var skip = (int)(from * rate) * channels * (bits / 8);
                var start = Math.Min(end, at + 8 + skip);
                return Peak(file.AsSpan(start, end - start), bits, isFloat);
            }
            at += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("the output has no data chunk");
    }

    private static float Peak(ReadOnlySpan<byte> data, int bits, bool isFloat)
    {
        var peak = 0f;
        if (isFloat && bits == 32)
            for (var i = 0; i + 4 <= data.Length; i += 4) peak = Math.Max(peak, Math.Abs(BitConverter.ToSingle(data[i..])));
        else if (bits == 16)
            for (var i = 0; i + 2 <= data.Length; i += 2) peak = Math.Max(peak, Math.Abs(BitConverter.ToInt16(data[i..]) / 32768f));
        else throw new InvalidDataException($"unexpected sample format: {bits} bits, float {isFloat}");
        return peak;
    }
}
