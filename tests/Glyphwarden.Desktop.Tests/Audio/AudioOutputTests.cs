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
    public void At_the_default_settings_music_and_a_pickup_sit_within_8_dB_and_nothing_clips()
    {
        Display.Require();
        var (samples, rate) = Output("MixCheck", frames: 240);
        // The pickup sounds one second in and is over within half a second; the music alone is
        // measured at the end of the output, whenever the output began.
        var seconds = samples.Length / (double)rate;
        var music = Rms(samples, rate, seconds - 1.4, seconds - 0.2);
        var loudestWithPickup = 0.0;
        for (var t = 0.0; t < seconds - 1.4; t += 0.05) loudestWithPickup = Math.Max(loudestWithPickup, Rms(samples, rate, t, t + 0.1));
        var pickup = Math.Sqrt(Math.Max(0, loudestWithPickup * loudestWithPickup - music * music));
        Assert.True(music > 0.005, $"no music in the mix (RMS {music})");
        var apart = Math.Abs(20 * Math.Log10(pickup / music));
        Assert.True(apart <= 8, $"music RMS {music:0.000} and the pickup's {pickup:0.000} are {apart:0.0} dB apart");
        Assert.True(samples.Max(Math.Abs) < 0.99f, $"a sample reaches full scale ({samples.Max(Math.Abs)})");
    }

    private static double Rms(float[] samples, int rate, double from, double to)
    {
        var a = Math.Clamp((int)(from * rate), 0, samples.Length);
        var b = Math.Clamp((int)(to * rate), a, samples.Length);
        if (b <= a) return 0;
        double sum = 0;
        for (var i = a; i < b; i++) sum += samples[i] * samples[i];
        return Math.Sqrt(sum / (b - a));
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
        // Besides the closing line of a run of a number of frames.
        Assert.Equal(["No audio device was found; the game runs without sound."], run.ErrorLines.Where(l => !l.StartsWith("Ran 10 frames;", StringComparison.Ordinal)));
    }

    private static (float[] Samples, int Rate) Output(string scene, int frames)
    {
        using var dir = new TempDir();
        var wav = dir.File("out.wav");
        var conf = dir.File("alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
        var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", scene, "--frames", frames.ToString()], new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf });
        Assert.True(run.ExitCode == 0, run.ToString());
        return WaveFile.Samples(File.ReadAllBytes(wav));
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
