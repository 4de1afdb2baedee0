namespace Glyphwarden.Tools.Assets.Audio;

/// <summary>Wave shapes of the synthesiser.</summary>
public enum Wave { Sine, Triangle, Square, Pulse, Saw, Noise }

/// <summary>
/// A small additive synthesiser over a buffer of samples. Everything is plain arithmetic with a
/// seeded noise source, so the same call always gives the same samples on every machine.
/// </summary>
public sealed class Synth
{
    private uint noise;

    public Synth(int length, uint seed = 0x9E3779B9u, bool wrap = false)
    {
        Buffer = new double[length];
        noise = seed == 0 ? 1u : seed;
        Wrap = wrap;
    }

    public double[] Buffer { get; }

    /// <summary>When set, sound past the end continues at the start, so the buffer loops without a seam.</summary>
    public bool Wrap { get; }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Wav.SampleRate);

    /// <summary>Frequency in Hz of a note: 69 is A4 (440 Hz).</summary>
    public static double NoteFrequency(double midi) => 440.0 * Exp((midi - 69.0) / 12.0 * Ln2);

    /// <summary>Sine by range reduction and a Taylor series, so the result does not depend on the platform's maths library.</summary>
    public static double Sin(double x)
    {
        const double TwoPi = 2 * Math.PI;
        x -= TwoPi * Math.Floor(x / TwoPi + 0.5);
        if (x > Math.PI / 2) x = Math.PI - x;
        else if (x < -Math.PI / 2) x = -Math.PI - x;
        var x2 = x * x;
        return x * (1 - x2 / 6 * (1 - x2 / 20 * (1 - x2 / 42 * (1 - x2 / 72 * (1 - x2 / 110 * (1 - x2 / 156))))));
    }

    private const double Ln2 = 0.69314718055994531;
    private const double Ln001 = -6.9077552789821368; // ln 0.001: a decay falls by 60 dB

    /// <summary>e to the x by halving to a small range and a Taylor series, for the same reason as <see cref="Sin"/>.</summary>
    public static double Exp(double x)
    {
        var k = (int)Math.Round(x / Ln2);
        var r = x - k * Ln2;
        double term = 1, sum = 1;
        for (var n = 1; n <= 14; n++)
        {
            term *= r / n;
            sum += term;
        }
        return Math.ScaleB(sum, k);
    }

    public double NextNoise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / 2147483647.5 - 1.0;
    }

    /// <summary>One sample of a wave at a phase in cycles.</summary>
    public double Shape(Wave wave, double phase, double duty = 0.5)
    {
        var p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => Sin(2 * Math.PI * p),
            Wave.Triangle => p < 0.5 ? 4 * p - 1 : 3 - 4 * p,
            Wave.Square => p < 0.5 ? 1 : -1,
            Wave.Pulse => p < duty ? 1 : -1,
            Wave.Saw => 2 * p - 1,
            _ => NextNoise(),
        };
    }

    public void Add(int index, double value)
    {
        if (Wrap) Buffer[((index % Buffer.Length) + Buffer.Length) % Buffer.Length] += value;
        else if (index >= 0 && index < Buffer.Length) Buffer[index] += value;
    }

    /// <summary>
    /// A tone from <paramref name="start"/> seconds lasting <paramref name="length"/> seconds, with
    /// a pitch glide, a linear attack, an exponential decay and a release to silence at its end.
    /// </summary>
    public void Tone(double start, double length, double freq, double volume, Wave wave = Wave.Sine,
        double endFreq = 0, double attack = 0.005, double decay = 0, double release = 0.02,
        double duty = 0.5, double vibrato = 0, double vibratoRate = 5.5, double lowpass = 0)
    {
        var first = Samples(start);
        var n = Samples(length);
        if (endFreq <= 0) endFreq = freq;
        var a = Math.Max(1, Samples(attack));
        var r = Math.Max(1, Samples(release));
        var fall = decay > 0 ? Exp(Ln001 / (decay * Wav.SampleRate)) : 1.0;
        var level = 1.0;
        var phase = 0.0;
        double smooth = 0, smoother = 0;
        var k = lowpass > 0 ? 1 - Exp(-2 * Math.PI * lowpass / Wav.SampleRate) : 1.0;
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / n;
            var f = freq + (endFreq - freq) * t;
            if (vibrato > 0) f *= 1 + vibrato * Sin(2 * Math.PI * vibratoRate * i / Wav.SampleRate);
            phase += f / Wav.SampleRate;
            var env = level * Math.Min(1.0, (double)i / a) * Math.Min(1.0, (double)(n - i) / r);
            level *= fall;
            var v = Shape(wave, phase, duty);
            // Two one-pole stages: enough to take the fizz off square waves at this sample rate.
            smooth += k * (v - smooth);
            smoother += k * (smooth - smoother);
            Add(first + i, (lowpass > 0 ? smoother : v) * env * volume);
        }
    }

    /// <summary>Filtered noise: a one-pole low pass at <paramref name="cutoff"/> Hz, optionally high-passed.</summary>
    public void Noise(double start, double length, double volume, double cutoff = 4000, double endCutoff = 0,
        double attack = 0.002, double decay = 0, double release = 0.02, double highpass = 0)
    {
        var first = Samples(start);
        var n = Samples(length);
        if (endCutoff <= 0) endCutoff = cutoff;
        var a = Math.Max(1, Samples(attack));
        var r = Math.Max(1, Samples(release));
        var fall = decay > 0 ? Exp(Ln001 / (decay * Wav.SampleRate)) : 1.0;
        var level = 1.0;
        double low = 0, slow = 0;
        var h = highpass > 0 ? 1 - Exp(-2 * Math.PI * highpass / Wav.SampleRate) : 0;
        for (var i = 0; i < n; i++)
        {
            var c = cutoff + (endCutoff - cutoff) * i / n;
            var k = 1 - Exp(-2 * Math.PI * c / Wav.SampleRate);
            low += k * (NextNoise() - low);
            slow += h * (low - slow);
            var env = level * Math.Min(1.0, (double)i / a) * Math.Min(1.0, (double)(n - i) / r);
            level *= fall;
            Add(first + i, (low - slow) * env * volume);
        }
    }

    /// <summary>Scales the buffer so that its peak is <paramref name="peak"/> (of full scale).</summary>
    public double[] Normalised(double peak)
    {
        var max = Buffer.Max(Math.Abs);
        var gain = max > 0 ? peak / max : 0;
        return Buffer.Select(v => v * gain).ToArray();
    }
}
