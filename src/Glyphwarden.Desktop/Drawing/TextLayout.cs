using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>Breaks colour runs into lines at line breaks and, when a width is given, between words.</summary>
internal static class TextLayout
{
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
