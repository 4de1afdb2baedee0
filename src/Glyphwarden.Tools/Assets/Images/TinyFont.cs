/*
 * Draws short texts onto a Pixmap from glyphs kept as strings of dots and hashes. Draw looks up
 * each character, paints its set pixels as squares of the chosen scale and moves right by a fixed
 * advance, while Measure computes the resulting width without drawing, so callers can reserve
 * space first. Both rely on the same advance and must change together.
 */
namespace Glyphwarden.Tools.Assets.Images;

/// <summary>A 3 x 5 pixel capital font for labels on the contact sheet and on small art.</summary>
public static class TinyFont
{
    /// <summary>
    /// Advance is the glyph width plus one empty column. Measure leaves out the gap after the last
    /// character, so two characters at scale 1 are 7 pixels wide.
    /// </summary>
    public const int GlyphWidth = 3, GlyphHeight = 5, Advance = 4;

    // Five rows of three pixels each, top to bottom.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        [' '] = ".../.../.../.../...",
        ['A'] = ".#./#.#/###/#.#/#.#",
        ['B'] = "##./#.#/##./#.#/##.",
        ['C'] = ".##/#../#../#../.##",
        ['D'] = "##./#.#/#.#/#.#/##.",
        ['E'] = "###/#../##./#../###",
        ['F'] = "###/#../##./#../#..",
        ['G'] = ".##/#../#.#/#.#/.##",
        ['H'] = "#.#/#.#/###/#.#/#.#",
        ['I'] = "###/.#./.#./.#./###",
        ['J'] = "..#/..#/..#/#.#/.#.",
        ['K'] = "#.#/#.#/##./#.#/#.#",
        ['L'] = "#../#../#../#../###",
        ['M'] = "#.#/###/###/#.#/#.#",
        ['N'] = "##./#.#/#.#/#.#/#.#",
        ['O'] = ".#./#.#/#.#/#.#/.#.",
        ['P'] = "##./#.#/##./#../#..",
        ['Q'] = ".#./#.#/#.#/##./.##",
        ['R'] = "##./#.#/##./#.#/#.#",
        ['S'] = ".##/#../.#./..#/##.",
        ['T'] = "###/.#./.#./.#./.#.",
        ['U'] = "#.#/#.#/#.#/#.#/###",
        ['V'] = "#.#/#.#/#.#/#.#/.#.",
        ['W'] = "#.#/#.#/###/###/#.#",
        ['X'] = "#.#/#.#/.#./#.#/#.#",
        ['Y'] = "#.#/#.#/.#./.#./.#.",
        ['Z'] = "###/..#/.#./#../###",
        ['0'] = "###/#.#/#.#/#.#/###",
        ['1'] = ".#./##./.#./.#./###",
        ['2'] = "##./..#/.#./#../###",
        ['3'] = "##./..#/.#./..#/##.",
        ['4'] = "#.#/#.#/###/..#/..#",
        ['5'] = "###/#../##./..#/##.",
        ['6'] = ".##/#../###/#.#/###",
        ['7'] = "###/..#/.#./.#./.#.",
        ['8'] = "###/#.#/###/#.#/###",
        ['9'] = "###/#.#/###/..#/##.",
        ['_'] = ".../.../.../.../###",
        ['-'] = ".../.../###/.../...",
        ['.'] = ".../.../.../.../.#.",
        ['/'] = "..#/..#/.#./#../#..",
        ['('] = ".#./#../#../#../.#.",
        [')'] = ".#./..#/..#/..#/.#.",
        ['!'] = ".#./.#./.#./.../.#.",
        ['?'] = "##./..#/.#./.../.#.",
        ['+'] = ".../.#./###/.#./...",
        [','] = ".../.../.../.#./#..",
        ['\''] = ".#./.#./.../.../...",
        [':'] = ".../.#./.../.#./...",
    };

    /// <summary>Width in pixels of a text drawn at the given scale.</summary>
    public static int Measure(string text, int scale = 1) => text.Length == 0 ? 0 : (text.Length * Advance - 1) * scale;

    /// <summary>Draws text (lower case is drawn as capitals; unknown characters as '?').</summary>
    public static void Draw(Pixmap target, int x, int y, string text, byte colour, int scale = 1)
    {
        // There is no line breaking: a newline has no glyph and comes out as a question mark.
        // Unset pixels are skipped, so the background shows through.
        foreach (var raw in text)
        {
            // The fallback needs the '?' entry to stay in the table; without it, an unknown
            // character would throw.
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(raw), out var rows)) rows = Glyphs['?'];
            // Rows lie four characters apart in the string, three pixels and a slash. Row 2,
            // column 1 is at index 9, the middle of the crossbar in 'A'.
            for (var j = 0; j < GlyphHeight; j++)
                for (var i = 0; i < GlyphWidth; i++)
                    if (rows[j * 4 + i] == '#')
                        target.Fill(x + i * scale, y + j * scale, scale, scale, colour);
            // The gap grows with the scale too: at scale 2 each character takes 8 pixels.
            x += Advance * scale;
        }
    }
}
