/*
 * Scans the text once, keeping a stack of colours whose top paints the current run and whose
 * bottom is the label's own colour. A recognised tag ends the run before it and pushes or pops a
 * colour; everything else, unrecognised tags included, stays in the run.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// Splits a label's text into colour runs: <c>&lt;color=#RRGGBB&gt;</c>, <c>#RRGGBBAA</c> or a colour
/// name, closed by <c>&lt;/color&gt;</c>; tags nest. A tag that is not well formed is shown as text.
/// </summary>
internal static class RichText
{
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = new(1, 0.92f, 0.016f), ["orange"] = new(1, 0.65f, 0),
        ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f), ["cyan"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1), ["lime"] = new(0, 1, 0),
    };

    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        var stack = new Stack<Color>();
        stack.Push(baseColor);
        var start = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i);
                if (close > i)
                {
                    var tag = text[(i + 1)..close];
                    Color? opened = null;
                    // Stays false for a stray closing tag, when only the base colour is on the
                    // stack, so the pop below cannot empty it and the tag shows as text.
                    var closes = false;
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                    {
                        var value = tag[6..].Trim('"', '\'', ' ');
                        if (Color.TryParseHex(value, out var c)) opened = c;
                        else if (named.TryGetValue(value, out var n)) opened = n;
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && stack.Count > 1) closes = true;
                    if (opened != null || closes)
                    {
                        if (i > start) runs.Add(new TextRun(text[start..i], stack.Peek()));
                        // Opacity is scaled by the label's base colour, not the enclosing tag's,
                        // so nesting does not compound it: alpha 0.5 in a label at 0.5 gives 0.25
                        // at any depth.
                        if (opened is { } o) stack.Push(MultiplyAlpha(o, baseColor.A));
                        else stack.Pop();
                        i = start = close + 1;
                        continue;
                    }
                }
            }
            // The run's start stays put, so a rejected tag's characters join the run being
            // gathered.
            i++;
        }
        if (start < text.Length) runs.Add(new TextRun(text[start..], stack.Peek()));
        return runs;
    }

    private static Color MultiplyAlpha(Color c, float a) => c with { A = c.A * a };
}
