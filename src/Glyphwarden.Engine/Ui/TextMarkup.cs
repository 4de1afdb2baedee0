using System.Text;

namespace Glyphwarden.Engine;

/// <summary>
/// Reads the colour markup of labels: <c>&lt;color=NAME&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or
/// <c>&lt;color=#RRGGBBAA&gt;</c> up to the matching <c>&lt;/color&gt;</c>; tags nest. A tag that is
/// not well formed, an opening tag never closed and a closing tag never opened are shown as they
/// were written, so a stray bracket in a name never breaks a label.
/// </summary>
public static class TextMarkup
{
    private static readonly Dictionary<string, Color> named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.FromBytes(0, 255, 255),
        ["black"] = Color.FromBytes(0, 0, 0),
        ["blue"] = Color.FromBytes(0, 0, 255),
        ["brown"] = Color.FromBytes(165, 42, 42),
        ["cyan"] = Color.FromBytes(0, 255, 255),
        ["darkblue"] = Color.FromBytes(0, 0, 160),
        ["fuchsia"] = Color.FromBytes(255, 0, 255),
        ["green"] = Color.FromBytes(0, 128, 0),
        ["grey"] = Color.FromBytes(128, 128, 128),
        ["gray"] = Color.FromBytes(128, 128, 128),
        ["lightblue"] = Color.FromBytes(173, 216, 230),
        ["lime"] = Color.FromBytes(0, 255, 0),
        ["magenta"] = Color.FromBytes(255, 0, 255),
        ["maroon"] = Color.FromBytes(128, 0, 0),
        ["navy"] = Color.FromBytes(0, 0, 128),
        ["olive"] = Color.FromBytes(128, 128, 0),
        ["orange"] = Color.FromBytes(255, 165, 0),
        ["purple"] = Color.FromBytes(128, 0, 128),
        ["red"] = Color.FromBytes(255, 0, 0),
        ["silver"] = Color.FromBytes(192, 192, 192),
        ["teal"] = Color.FromBytes(0, 128, 128),
        ["white"] = Color.FromBytes(255, 255, 255),
        ["yellow"] = Color.FromBytes(255, 255, 0),
    };

    /// <summary>
    /// Splits <paramref name="text"/> into runs of one colour each, in order; text outside any tag
    /// has <paramref name="baseColor"/>, and a tag's colour is faded by the base colour's alpha.
    /// </summary>
    public static List<TextRun> Parse(string text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var tags = FindTags(text);
        Pair(tags);

        var colours = new Stack<Color>();
        colours.Push(baseColor);
        var pending = new StringBuilder();
        var at = 0;
        foreach (var tag in tags)
        {
            if (tag.Partner < 0) continue;
            pending.Append(text, at, tag.Start - at);
            Flush(runs, pending, colours.Peek());
            if (tag.Opens) colours.Push(tag.Color with { A = tag.Color.A * baseColor.A });
            else colours.Pop();
            at = tag.End;
        }
        pending.Append(text, at, text.Length - at);
        Flush(runs, pending, colours.Peek());
        return runs;
    }

    /// <summary>A colour by tag value: a name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        var v = value.Trim().Trim('"', '\'');
        if (v.StartsWith('#')) return Color.TryParseHex(v, out color);
        return named.TryGetValue(v, out color);
    }

    private static void Flush(List<TextRun> runs, StringBuilder pending, Color color)
    {
        if (pending.Length == 0) return;
        // Literal tags and empty pairs may leave neighbours of one colour: they read as one run.
        if (runs.Count > 0 && runs[^1].Color == color) runs[^1] = runs[^1] with { Text = runs[^1].Text + pending };
        else runs.Add(new TextRun(pending.ToString(), color));
        pending.Clear();
    }

    private static List<Tag> FindTags(string text)
    {
        var tags = new List<Tag>();
        var i = text.IndexOf('<');
        while (i >= 0)
        {
            var close = text.IndexOf('>', i + 1);
            if (close < 0) break;
            var inner = text.AsSpan(i + 1, close - i - 1).Trim();
            if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase)
                && TryParseColor(inner[6..].ToString(), out var color))
            {
                tags.Add(new Tag(i, close + 1, true, color));
                i = text.IndexOf('<', close + 1);
            }
            else if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
            {
                tags.Add(new Tag(i, close + 1, false, default));
                i = text.IndexOf('<', close + 1);
            }
            // Not a tag: the bracket is text, and a tag may still start right after it.
            else i = text.IndexOf('<', i + 1);
        }
        return tags;
    }

    private static void Pair(List<Tag> tags)
    {
        var open = new Stack<int>();
        for (var t = 0; t < tags.Count; t++)
        {
            if (tags[t].Opens) open.Push(t);
            else if (open.Count > 0)
            {
                var o = open.Pop();
                tags[o].Partner = t;
                tags[t].Partner = o;
            }
        }
    }

    private sealed class Tag(int start, int end, bool opens, Color color)
    {
        public int Start { get; } = start;
        public int End { get; } = end;
        public bool Opens { get; } = opens;
        public Color Color { get; } = color;

        /// <summary>The index of the matching tag, or -1 while unmatched.</summary>
        public int Partner { get; set; } = -1;
    }
}
