/*
 * Builds each sound effect from a few layered tones and noise bursts. Every method makes its own
 * Synth with a fixed length and seed, adds layers at start times in seconds, and returns the
 * buffer scaled to a set peak, so the volumes only balance the layers against each other. These
 * buffers do not wrap: whatever runs past the end is cut off, so a layer's start plus its length
 * must fit the length given to the Synth. All pairs the methods with their names for the asset
 * builder.
 */
namespace Glyphwarden.Tools.Assets.Audio;

/// <summary>The game's sound effects, each short and with a character of its own.</summary>
public static class SoundEffects
{
    /// <summary>Every effect's peak, a little below full scale.</summary>
    public const double Peak = 0.8;

    /// <summary>
    /// The names become file names under sounds/; the methods run only when Make is called.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<double[]> Make)> All { get; } =
    [
        ("key", Key), ("door", Door), ("scroll", Scroll), ("diamond", Diamond), ("sword", Sword),
        ("mace", Mace), ("torch", Torch), ("ankh", Ankh), ("enemy_beaten", EnemyBeaten),
        ("death", Death), ("click", Click),
    ];

    private static double N(double midi) => Synth.NoteFrequency(midi);

    /// <summary>Two bright bell notes going up.</summary>
    private static double[] Key()
    {
        var s = new Synth(Synth.Samples(0.45), 11);
        // Each bell note is a triangle with a quiet sine an octave (12 semitones) above it. The
        // sine decays faster, so the note is brightest when struck.
        s.Tone(0.00, 0.25, N(88), 0.6, Wave.Triangle, decay: 0.25);
        s.Tone(0.00, 0.25, N(100), 0.15, Wave.Sine, decay: 0.12);
        s.Tone(0.09, 0.36, N(95), 0.6, Wave.Triangle, decay: 0.35);
        s.Tone(0.09, 0.36, N(107), 0.15, Wave.Sine, decay: 0.15);
        return s.Normalised(Peak);
    }

    /// <summary>A wooden creak and a low thump as the door swings open.</summary>
    private static double[] Door()
    {
        var s = new Synth(Synth.Samples(0.7), 22);
        // Vibrato of 5% at 23 times a second roughens the falling saw into a creak.
        s.Tone(0.00, 0.40, 180, 0.25, Wave.Saw, endFreq: 120, vibrato: 0.05, vibratoRate: 23, lowpass: 900);
        s.Noise(0.00, 0.40, 0.12, cutoff: 1500, highpass: 400);
        // The thump enters at 0.38, just as the creak's default release of 0.02 seconds begins, so
        // one passes into the other without a gap.
        s.Tone(0.38, 0.30, 70, 0.9, Wave.Sine, endFreq: 40, decay: 0.25);
        s.Noise(0.38, 0.20, 0.35, cutoff: 400, decay: 0.12);
        return s.Normalised(Peak);
    }

    /// <summary>A paper rustle with a soft rising arpeggio.</summary>
    private static double[] Scroll()
    {
        var s = new Synth(Synth.Samples(0.5), 33);
        s.Noise(0.00, 0.18, 0.4, cutoff: 6000, endCutoff: 2500, highpass: 1500, decay: 0.15);
        double[] notes = [72, 76, 79, 84];
        // Notes start 0.06 seconds apart but last 0.24, so they overlap into a chord; the last
        // ends at 0.48, inside the buffer.
        for (var k = 0; k < notes.Length; k++)
            s.Tone(0.06 + k * 0.06, 0.24, N(notes[k]), 0.35, Wave.Sine, decay: 0.2);
        return s.Normalised(Peak);
    }

    /// <summary>A quick sparkle of high square-wave notes.</summary>
    private static double[] Diamond()
    {
        var s = new Synth(Synth.Samples(0.55), 44);
        double[] notes = [84, 88, 91, 96, 100];
        for (var k = 0; k < notes.Length; k++)
            s.Tone(k * 0.05, 0.3, N(notes[k]), 0.22, Wave.Pulse, duty: 0.25, decay: 0.22, lowpass: 7000);
        // Carries on the run: the five notes start every 0.05 seconds, so 0.25 is where a sixth
        // would come.
        s.Tone(0.25, 0.3, N(103), 0.2, Wave.Sine, decay: 0.3);
        return s.Normalised(Peak);
    }

    /// <summary>A swish through the air and a metallic ring.</summary>
    private static double[] Sword()
    {
        var s = new Synth(Synth.Samples(0.5), 55);
        // The rising cutoff brightens the noise as it goes, and the long attack makes it swell
        // instead of strike.
        s.Noise(0.00, 0.18, 0.6, cutoff: 1200, endCutoff: 8000, highpass: 900, attack: 0.08);
        // The three ring frequencies are not whole multiples of one another (about 1 : 1.49 :
        // 2.21), which sounds like metal rather than a musical note; the higher ones die away
        // sooner.
        s.Tone(0.12, 0.36, 1870, 0.22, Wave.Sine, decay: 0.3, vibrato: 0.004, vibratoRate: 30);
        s.Tone(0.12, 0.36, 2790, 0.12, Wave.Sine, decay: 0.2);
        s.Tone(0.12, 0.36, 4130, 0.07, Wave.Sine, decay: 0.12);
        return s.Normalised(Peak);
    }

    /// <summary>A heavy rising power-up with a wobble.</summary>
    private static double[] Mace()
    {
        var s = new Synth(Synth.Samples(0.75), 66);
        // Both layers rise two octaves, an octave apart, with the same vibrato, so they wobble as
        // one voice.
        s.Tone(0.00, 0.60, 110, 0.45, Wave.Square, endFreq: 440, vibrato: 0.06, vibratoRate: 12, lowpass: 2200);
        s.Tone(0.00, 0.60, 220, 0.25, Wave.Triangle, endFreq: 880, vibrato: 0.06, vibratoRate: 12);
        // Sounds the 880 Hz that the upper glide reaches at 0.60, overlapping its last 0.05
        // seconds.
        s.Tone(0.55, 0.20, 880, 0.3, Wave.Triangle, decay: 0.18);
        return s.Normalised(Peak);
    }

    /// <summary>A flame catching: a whoosh with crackles.</summary>
    private static double[] Torch()
    {
        var s = new Synth(Synth.Samples(0.65), 77);
        s.Noise(0.00, 0.60, 0.6, cutoff: 300, endCutoff: 1800, attack: 0.12, release: 0.25);
        // Uneven gaps keep the crackles from sounding like a rhythm.
        double[] cracks = [0.12, 0.2, 0.27, 0.33, 0.41, 0.5];
        foreach (var t in cracks)
            s.Noise(t, 0.02, 0.5, cutoff: 7000, highpass: 2500, decay: 0.015);
        return s.Normalised(Peak);
    }

    /// <summary>A shimmering open chord, slowly swelling and fading.</summary>
    private static double[] Ankh()
    {
        var s = new Synth(Synth.Samples(1.0), 88);
        double[] chord = [62, 69, 74, 78, 81];
        // Voices enter 0.04 seconds apart, and each is shortened by its delay, so all end together
        // at 0.95. The vibrato rates run from 6 to 10 Hz, so the voices drift against each other
        // and shimmer.
        for (var k = 0; k < chord.Length; k++)
            s.Tone(k * 0.04, 0.95 - k * 0.04, N(chord[k]), 0.25, Wave.Sine, attack: 0.12, release: 0.45,
                vibrato: 0.004, vibratoRate: 6 + k);
        s.Tone(0.3, 0.6, N(93), 0.08, Wave.Triangle, attack: 0.1, release: 0.4);
        return s.Normalised(Peak);
    }

    /// <summary>A squashy falling blip and a puff.</summary>
    private static double[] EnemyBeaten()
    {
        var s = new Synth(Synth.Samples(0.45), 99);
        s.Tone(0.00, 0.22, 660, 0.5, Wave.Square, endFreq: 110, lowpass: 2500);
        // The puff starts at 0.15, under the last 0.07 seconds of the blip, and darkens as its
        // cutoff falls.
        s.Noise(0.15, 0.28, 0.4, cutoff: 2000, endCutoff: 300, decay: 0.2);
        s.Tone(0.2, 0.2, 90, 0.4, Wave.Sine, endFreq: 50, decay: 0.15);
        return s.Normalised(Peak);
    }

    /// <summary>A sad falling phrase.</summary>
    private static double[] Death()
    {
        var s = new Synth(Synth.Samples(1.1), 111);
        double[] notes = [71, 70, 69, 64];
        for (var k = 0; k < notes.Length; k++)
        {
            var last = k == notes.Length - 1;
            // An endFreq of 0 tells Tone to hold the pitch. Only the last note glides, from 64
            // down an octave to 52, and it rings for 0.55 seconds; the others leave a gap of 0.01
            // before the next.
            s.Tone(k * 0.17, last ? 0.55 : 0.16, N(notes[k]), 0.4, Wave.Square, endFreq: last ? N(52) : 0,
                lowpass: 1800, release: 0.05);
        }
        s.Noise(0.0, 0.12, 0.25, cutoff: 1200, decay: 0.1);
        return s.Normalised(Peak);
    }

    /// <summary>A soft, short tick for buttons.</summary>
    private static double[] Click()
    {
        var s = new Synth(Synth.Samples(0.05), 123);
        // The attack is far below Tone's default of 0.005 seconds, which would take up an eighth
        // of so short a sound and soften its start.
        s.Tone(0.0, 0.04, 1400, 0.5, Wave.Sine, endFreq: 900, attack: 0.001, decay: 0.02, release: 0.01);
        s.Noise(0.0, 0.01, 0.2, cutoff: 5000, attack: 0.0005, release: 0.005);
        // Scaled to 0.5 instead of Peak, so the click stays quieter than the other effects.
        return s.Normalised(0.5);
    }
}
