/*
 * Checks the shipped sound and music files and the synthesis code behind such audio. Each WAV file
 * found in the content folders becomes a test case of its own, is decoded by Load, and is then
 * checked for length, loudness and, for music, a smooth loop point. The seam check is itself
 * tested on a loop that is badly cut and on one that wraps.
 */
using Glyphwarden.Tools.Assets.Audio;

namespace Glyphwarden.Tests.Assets;

public class AudioTests
{
    public static TheoryData<string> Sounds() => new(Directory.GetFiles(Repo.ContentFile("sounds"), "*.wav").Select(Path.GetFileName)!);
    public static TheoryData<string> Tracks() => new(Directory.GetFiles(Repo.ContentFile("music"), "*.wav").Select(Path.GetFileName)!);

    private static short[] Load(string path)
    {
        var (rate, channels, samples) = Wav.Decode(File.ReadAllBytes(Repo.ContentFile(path)));
        Assert.Equal((22050, 1), (rate, channels));
        return samples;
    }

    private static void AssertAudibleBelowFullScale(short[] s)
    {
        // The cast to int is needed because a short of -32768 has no positive counterpart and
        // Math.Abs would throw on it.
        var peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 0.2 * 32767, 0.95 * 32767);
        var rms = Math.Sqrt(s.Average(v => (double)v * v)) / 32767;
        Assert.True(rms > 0.01, $"RMS {rms:F4} is close to silence");
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void SoundsAreShortAudibleAndBelowFullScale(string file)
    {
        var s = Load($"sounds/{file}");
        // At 22050 samples a second this allows 441 to 33075 samples, that is 20 ms to 1.5 s.
        Assert.InRange(s.Length, Wav.SampleRate / 50, Wav.SampleRate * 3 / 2);
        AssertAudibleBelowFullScale(s);
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void MusicLoopsLastHalfAMinuteAndJoinWithoutAClick(string file)
    {
        var s = Load($"music/{file}");
        Assert.True(s.Length >= 30 * Wav.SampleRate, $"{file} lasts {s.Length / (double)Wav.SampleRate:F1} s");
        AssertAudibleBelowFullScale(s);
        Assert.True(SeamIsSmooth(s, out var why), $"{file}: {why}");
    }

    /// <summary>
    /// The step from the last sample to the first must look like the steps around it: no larger
    /// than twice the largest step in the 64 samples on either side of the seam, plus a little.
    /// </summary>
    private static bool SeamIsSmooth(short[] s, out string why)
    {
        var jump = Math.Abs(s[0] - s[^1]);
        var local = 0;
        // For i = 1 this compares the first two samples and the last two, then moves inwards from
        // both ends. It reaches s[63] and s[^64], so the sound needs at least 64 samples.
        for (var i = 1; i < 64; i++)
            local = Math.Max(local, Math.Max(Math.Abs(s[i] - s[i - 1]), Math.Abs(s[^i] - s[^(i + 1)])));
        why = $"jump of {jump} at the loop point against steps of up to {local} around it";
        // The added 64 keeps a nearly silent seam, where the local steps are close to zero, from
        // failing over a tiny jump.
        return jump <= 2 * local + 64;
    }

    [Fact]
    public void SeamCheckCatchesALoopCutMidWave()
    {
        // 220 Hz for just under a second: cut mid-cycle the end jumps; wrapped, it flows on.
        var cut = new short[22000];
        // 22000 samples hold about 219.5 cycles, so the end is half a cycle off the start. The
        // jump is about 30,500, while the steps around it stay near 1000 at most and allow little
        // more than 2000.
        for (var i = 0; i < cut.Length; i++) cut[i] = (short)(16000 * Synth.Sin(2 * Math.PI * 220.0 * i / 22050 + 1.3));
        Assert.False(SeamIsSmooth(cut, out _));

        var synth = new Synth(22050, wrap: true);
        synth.Tone(0.7, 0.6, 220, 0.5, Wave.Triangle, release: 0.01);
        Assert.True(SeamIsSmooth(synth.Buffer.Select(Wav.Quantise).ToArray(), out var why), why);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.3)]
    [InlineData(-2.9)]
    [InlineData(7.5)]
    [InlineData(-40.0)]
    [InlineData(1234.5)]
    public void PortableSineAndExpAgreeWithTheMathsLibrary(double x)
    {
        Assert.Equal(Math.Sin(x), Synth.Sin(x), 1e-9);
        var e = Math.Exp(x / 100);
        // The tolerance is relative because the results range from below 1 to over 200,000.
        Assert.True(Math.Abs(Synth.Exp(x / 100) - e) <= 1e-13 * e, $"Exp({x / 100})");
        Assert.Equal(440.0, Synth.NoteFrequency(69), 1e-9);
        // Note 60 lies nine semitones below note 69, so its frequency is 440 × 2^(-9/12), about
        // 261.63 Hz.
        Assert.Equal(261.6255653, Synth.NoteFrequency(60), 1e-6);
    }
}
