/*
 * Turns songs written as text into looping sample buffers. All pairs each loop's name with a
 * function that calls Render, which parses the chords, sets the length of the buffer from their
 * number, lays the tune over it, and then adds bass, arpeggio, pad and drums bar by bar. All parts
 * add into one Synth, so their volumes matter only relative to each other until the final scaling
 * to Peak. The tune and the chords must last equally long, and the tempo must suit the sample
 * rate, or Render throws.
 */
namespace Glyphwarden.Tools.Assets.Audio;

/// <summary>
/// The music: four loops written as notes and rendered by the synthesiser. Each loop is a whole
/// number of bars, and every note that rings past the end continues at the start, so the end of the
/// file joins its start without a seam.
/// </summary>
public static class Music
{
    public const double Peak = 0.7;

    /// <summary>
    /// The names become file names under music/. Each read makes a new list, but a loop is rendered
    /// only when its Make is called.
    /// </summary>
    public static IReadOnlyList<(string Name, Func<double[]> Make)> All =>
    [
        ("start", () => Render(Start)), ("level1", () => Render(Level1)),
        ("level2", () => Render(Level2)), ("end", () => Render(End)),
    ];

    /// <summary>A loop: tempo, one chord per bar, a tune in sixteenths, and how it is played.</summary>
    public sealed record Song(
        int Bpm, string Chords, string Melody, Wave Lead, double LeadVolume, string Kick, string Snare,
        string Hat, BassStyle Bass, bool Arpeggio, bool Pad, uint Seed);

    /// <summary>
    /// The number of bass notes in a bar: eight, two or four. Quarters also makes the arpeggio run
    /// at half speed.
    /// </summary>
    public enum BassStyle { Eighths, Halves, Quarters }

    /// <summary>
    /// Sixteen chords need a tune of 16 bars of 16 sixteenths. At 126 bpm a bar lasts 4 * 60 / 126
    /// = 1.905 seconds, so the loop runs about 30.5 seconds.
    /// </summary>
    private static readonly Song Start = new(
        126, "Dm Dm Bb Bb Gm Gm A A Dm Dm Bb Bb Gm Gm A A",
        "D5:8 F5:4 E5:4 | D5:12 A4:4 | Bb4:8 D5:4 F5:4 | E5:8 D5:4 C5:4 | D5:8 G5:4 F5:4 | Eb5:8 D5:4 Bb4:4 | " +
        "C#5:8 E5:4 A5:4 | G5:4 F5:4 E5:8 | F5:8 A5:4 G5:4 | F5:4 E5:4 D5:8 | D5:8 F5:4 Bb5:4 | A5:8 F5:4 D5:4 | " +
        "G5:8 Bb5:4 A5:4 | G5:4 F5:4 D5:8 | E5:8 C#5:4 E5:4 | A4:16",
        Wave.Triangle, 0.5, "k.......k.......", "................", "....h.......h...", BassStyle.Halves,
        Arpeggio: true, Pad: true, Seed: 5);

    private static readonly Song Level1 = new(
        126, "Am Am F F C C G G Am Am F F Dm Dm E E",
        "E5:4 A4:2 C5:2 E5:4 D5:2 C5:2 | D5:4 C5:2 B4:2 C5:8 | A4:4 F4:2 A4:2 C5:4 A4:2 C5:2 | D5:4 C5:2 A4:2 F4:8 | " +
        "G4:4 C5:2 E5:2 G5:4 E5:2 C5:2 | D5:4 E5:2 D5:2 C5:8 | B4:4 D5:2 G5:2 F5:4 D5:2 B4:2 | D5:6 B4:2 G4:8 | " +
        "A5:4 G5:2 E5:2 A5:4 G5:2 E5:2 | C5:2 D5:2 E5:4 -:8 | F5:4 E5:2 C5:2 F5:4 E5:2 C5:2 | A4:2 C5:2 F5:4 -:8 | " +
        "D5:4 F5:2 A5:2 G5:4 F5:2 D5:2 | E5:4 F5:2 E5:2 D5:8 | E5:4 G#5:2 B5:2 G#5:4 E5:2 D5:2 | B4:4 C5:2 D5:2 E5:8",
        Wave.Pulse, 0.42, "k.......k.k.....", "....s.......s...", "h.h.h.h.h.h.h.h.", BassStyle.Eighths,
        Arpeggio: true, Pad: false, Seed: 6);

    /// <summary>
    /// Twelve bars at 90 bpm, 2.667 seconds each, make a loop of 32 seconds.
    /// </summary>
    private static readonly Song Level2 = new(
        90, "Em Em F F Em Em D D C C B B",
        "E4:6 G4:2 B4:8 | C5:4 B4:4 G4:8 | A4:6 C5:2 F5:8 | E5:4 C5:4 A4:8 | B4:6 E5:2 G5:8 | F#5:4 E5:4 B4:8 | " +
        "A4:6 D5:2 F#5:8 | E5:4 D5:4 A4:8 | G4:6 C5:2 E5:8 | D5:4 C5:4 G4:8 | F#4:6 B4:2 D#5:8 | F#5:4 D#5:4 B4:8",
        Wave.Triangle, 0.45, "k.......k.....k.", "........s.......", "..h...h...h...h.", BassStyle.Quarters,
        Arpeggio: true, Pad: true, Seed: 7);

    private static readonly Song End = new(
        126, "C C G G Am Am F G C C G G F F G G",
        "E5:4 G5:4 C6:6 B5:2 | C6:4 G5:4 E5:8 | D5:4 G5:4 B5:6 A5:2 | G5:4 D5:4 B4:8 | C5:4 E5:4 A5:6 G5:2 | " +
        "A5:4 E5:4 C5:8 | F5:4 A5:4 C6:4 A5:4 | G5:4 F5:4 D5:8 | E5:2 F5:2 G5:4 C6:4 G5:4 | E6:8 D6:4 C6:4 | " +
        "B5:4 D6:4 G5:8 | A5:4 B5:4 G5:8 | A5:4 C6:4 F6:6 E6:2 | D6:4 C6:4 A5:8 | B5:4 D6:4 G6:4 F6:4 | D6:4 B5:4 G5:8",
        Wave.Square, 0.3, "k...k...k...k...", "....s.......s...", "hhhhhhhhhhhhhhhh", BassStyle.Eighths,
        Arpeggio: false, Pad: true, Seed: 8);

    /// <summary>Sixteenths in one bar of four beats.</summary>
    private const int Steps = 16;

    /// <summary>
    /// The three drum patterns are read at indexes 0 to 15 in every bar, so each needs at least 16
    /// characters; a shorter one throws.
    /// </summary>
    public static double[] Render(Song song)
    {
        // A beat that is not a whole number of samples would make the rounded buffer differ from
        // the true length of the music, and the loop would drift at its join.
        if (Wav.SampleRate * 60 % song.Bpm != 0) throw new ArgumentException($"{song.Bpm} bpm does not give a whole number of samples per beat.");
        var chords = song.Chords.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(ParseChord).ToArray();
        // Length of a sixteenth in seconds: a quarter of a beat, 0.119 at 126 bpm.
        var step = 60.0 / song.Bpm / 4;
        var barLength = step * Steps;
        // The seed drives one noise stream shared by all the drum hits, so adding or moving a hit
        // also changes the noise of those after it.
        var synth = new Synth(Synth.Samples(barLength * chords.Length), song.Seed, wrap: true);

        var t = 0.0;
        // The bar lines only aid reading: time runs on across them, and only the total length is
        // checked afterwards.
        foreach (var bar in song.Melody.Split('|'))
        {
            foreach (var token in bar.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (note, len) = ParseNote(token);
                var d = len * step;
                // A rest has no note and only moves time on. A note sounds for 95% of its length
                // to part it from the next, with a release of at most 0.08 seconds. Vibrato starts
                // above 0.4 seconds: at 126 bpm a length of 4 (0.476) gets it, a length of 2
                // (0.238) does not.
                if (note is { } m)
                    synth.Tone(t, d * 0.95, Synth.NoteFrequency(m), song.LeadVolume, song.Lead, duty: 0.25,
                        attack: 0.01, release: Math.Min(0.08, d * 0.4), vibrato: d > 0.4 ? 0.006 : 0, lowpass: 3500);
                t += d;
            }
        }
        // The tolerance absorbs the rounding gathered by adding up many note lengths.
        if (Math.Abs(t - barLength * chords.Length) > 1e-6)
            throw new ArgumentException($"The tune lasts {t / barLength} bars but the chords {chords.Length}.");

        for (var b = 0; b < chords.Length; b++)
        {
            var (root, minor) = chords[b];
            // Folds each root into the octave from A upwards, so the bass stays within 33 to 44
            // and the chords start within 57 to 68: A (9) gives 33 and 57, C (0) gives 36 and 60,
            // G (7) gives 43 and 67.
            var bassNote = 33 + (root + 3) % 12;
            var mid = 57 + (root + 3) % 12;
            // Root, third (3 semitones for minor, 4 for major), fifth and the octave above the
            // root.
            int[] tones = [mid, mid + (minor ? 3 : 4), mid + 7, mid + 12];
            var barStart = b * barLength;

            switch (song.Bass)
            {
                case BassStyle.Eighths:
                    int[] walk = [0, 0, 12, 0, 7, 0, 12, 7];
                    for (var k = 0; k < 8; k++)
                        synth.Tone(barStart + k * 2 * step, 2 * step * 0.9, Synth.NoteFrequency(bassNote + walk[k]), 0.4,
                            Wave.Triangle, release: 0.03, lowpass: 1200);
                    break;
                case BassStyle.Quarters:
                    for (var k = 0; k < 4; k++)
                        synth.Tone(barStart + k * 4 * step, 4 * step * 0.9, Synth.NoteFrequency(bassNote + (k == 2 ? 7 : 0)), 0.45,
                            Wave.Saw, release: 0.05, lowpass: 500);
                    break;
                case BassStyle.Halves:
                    for (var k = 0; k < 2; k++)
                        synth.Tone(barStart + k * 8 * step, 8 * step * 0.95, Synth.NoteFrequency(bassNote + (k == 1 ? 7 : 0)), 0.45,
                            Wave.Triangle, attack: 0.02, release: 0.1, lowpass: 800);
                    break;
            }

            if (song.Arpeggio)
            {
                // Indexes into tones, up and partly down again. At full speed the eight entries
                // play twice in a bar; with every at 2 they play once, each note twice as long.
                int[] order = [0, 1, 2, 3, 2, 1, 2, 1];
                var every = song.Bass == BassStyle.Quarters ? 2 : 1;
                for (var k = 0; k < Steps; k += every)
                    synth.Tone(barStart + k * step, step * every * 0.8, Synth.NoteFrequency(tones[order[k / every % order.Length]]), 0.12,
                        Wave.Pulse, duty: 0.125, decay: 0.25, release: 0.02, lowpass: 2200);
            }

            // The pad holds the triad for the whole bar and leaves out the octave.
            if (song.Pad)
                foreach (var n in tones[..3])
                    synth.Tone(barStart, barLength, Synth.NoteFrequency(n), 0.09, Wave.Sine, attack: 0.2, release: 0.3,
                        vibrato: 0.003, vibratoRate: 4.5);

            for (var k = 0; k < Steps; k++)
            {
                var at = barStart + k * step;
                if (song.Kick[k] == 'k')
                {
                    synth.Tone(at, 0.16, 140, 0.8, Wave.Sine, endFreq: 42, attack: 0.001, decay: 0.14, release: 0.02);
                }
                // A snare is a burst of noise for the rattle with a short falling tone for the
                // body.
                if (song.Snare[k] == 's')
                {
                    synth.Noise(at, 0.16, 0.35, cutoff: 5000, highpass: 700, decay: 0.12);
                    synth.Tone(at, 0.08, 210, 0.25, Wave.Triangle, endFreq: 160, decay: 0.06);
                }
                // Hats on a beat (steps 0, 4, 8, 12) are louder than those between.
                if (song.Hat[k] == 'h')
                    synth.Noise(at, 0.04, k % 4 == 0 ? 0.12 : 0.07, cutoff: 11000, highpass: 3500, decay: 0.03, release: 0.01);
            }
        }
        return synth.Normalised(Peak);
    }

    private static readonly Dictionary<char, int> PitchClass = new()
    {
        ['C'] = 0, ['D'] = 2, ['E'] = 4, ['F'] = 5, ['G'] = 7, ['A'] = 9, ['B'] = 11,
    };

    /// <summary>
    /// Reads a letter, an optional # or b, and then exactly "m" for minor; any other ending counts
    /// as major. "Bb" gives (10, false) and "Am" gives (9, true). Adding 12 before the remainder
    /// keeps "Cb" at 11 instead of -1.
    /// </summary>
    private static (int Root, bool Minor) ParseChord(string text)
    {
        var pc = PitchClass[text[0]];
        var rest = text[1..];
        if (rest.StartsWith('#')) { pc++; rest = rest[1..]; }
        else if (rest.StartsWith('b')) { pc--; rest = rest[1..]; }
        return ((pc + 12) % 12, rest == "m");
    }

    /// <summary>"C#5:4" is C sharp in octave 5 for four sixteenths; "-:8" a rest of eight.</summary>
    private static (int? Midi, int Length) ParseNote(string token)
    {
        var parts = token.Split(':');
        var length = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
        if (parts[0] == "-") return (null, length);
        var name = parts[0];
        var pc = PitchClass[name[0]];
        var at = 1;
        if (name[at] == '#') { pc++; at++; }
        else if (name[at] == 'b') { pc--; at++; }
        var octave = int.Parse(name[at..], System.Globalization.CultureInfo.InvariantCulture);
        // Octave 4 starts at 60, so "A4" is 12 * 5 + 9 = 69 and "C#5" is 73. The pitch class is
        // not wrapped here, so "Cb5" rightly falls to 71, just below C5.
        return (12 * (octave + 1) + pc, length);
    }
}
