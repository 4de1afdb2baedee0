using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>Breaks colour runs into lines at line breaks and, when a width is given, between words.</summary>
internal static class TextLayout
{
    /// <summary>Space from one line to the next, as a share of the font's own line height.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>The height of a block of lines: the last line needs no space below it.</summary>
    public static float Height(int lines, float lineHeight) => lines <= 0 ? 0 : lineHeight * (1 + (lines - 1) * LineSpacing);

    /// <summary>
    /// The part of a one-line text that fits a width with the caret in view: typed text scrolls
    /// inside its field instead of running out of it.
    /// </summary>
    public static (int Start, int Length) VisibleSlice(string text, int caret, Func<string, float> measure, float width)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        var start = 0;
        while (start < caret && measure(text[start..caret]) > width) start++;
        var end = text.Length;
        while (end > caret && measure(text[start..end]) > width) end--;
        return (start, end - start);
    }

    public readonly record struct Piece(string Text, Color Color, float X);

    public sealed class Line
    {
        public List<Piece> Pieces { get; } = new();
        public float Width { get; set; }
    }

    public static List<Line> Lay(IReadOnlyList<TextRun> runs, Func<string, float> measure, float maxWidth)
    {
        var lines = new List<Line> { new() };
        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0) lines.Add(new Line());
                foreach (var word in Words(parts[p]))
                {
                    var line = lines[^1];
                    var w = measure(word);
                    if (line.Width > 0 && line.Width + measure(word.TrimEnd()) > maxWidth)
                    {
                        line = new Line();
                        lines.Add(line);
                    }
                    line.Pieces.Add(new Piece(word, run.Color, line.Width));
                    line.Width += w;
                }
            }
        }
        return lines;
    }

    /// <summary>Words with the blanks that follow them, so widths add up as drawn.</summary>
    private static IEnumerable<string> Words(string text)
    {
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != ' ' || (i + 1 < text.Length && text[i + 1] == ' ')) continue;
            yield return text[start..(i + 1)];
            start = i + 1;
        }
        if (start < text.Length) yield return text[start..];
    }
}
