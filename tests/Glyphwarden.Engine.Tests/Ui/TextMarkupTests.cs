/*
 * Checks how TextMarkup.Parse splits a string into coloured runs and how a Text label presents
 * them. The table writes each expected run as one short string, and Name turns the parsed colours
 * into the same notation for comparison. Tags that are unclosed, unmatched or of unknown colour
 * must come out as plain text, so no typed character is lost.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

public class TextMarkupTests
{
    private static readonly Color W = Color.White;
    private static readonly Color R = new(1, 0, 0);
    private static readonly Color B = new(0, 0, 1);

    /// <summary>Runs written as "text|colour" pairs: W white, R red, B blue, or #RRGGBBAA.</summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["plain|W"] },
        { "", [] },
        { "<color=red>7. Ann: 50</color>\n", ["7. Ann: 50|R", "\n|W"] },
        { "a<color=#0000FF>b<color=red>c</color>d</color>e", ["a|W", "b|B", "c|R", "d|B", "e|W"] },
        { "<COLOR=\"Red\">x</Color>", ["x|R"] },
        { "<color=#FF000080>half</color>", ["half|#FF000080"] },
        { "<color=red></color>empty pair", ["empty pair|W"] },
        // What is not well formed is shown as written.
        { "<color=red>never closed", ["<color=red>never closed|W"] },
        { "stray</color> close", ["stray</color> close|W"] },
        { "<color=red>a</color></color>", ["a|R", "</color>|W"] },
        { "<color=red><color=blue>x</color>", ["<color=red>|W", "x|B"] },
        { "<color=chartreuse>x</color>", ["<color=chartreuse>x</color>|W"] },
        { "<color=#12345>x</color>", ["<color=#12345>x</color>|W"] },
        { "a < b > c <b>bold</b>", ["a < b > c <b>bold</b>|W"] },
        { "<<color=red>x</color>", ["<|W", "x|R"] },
        { "<color=red", ["<color=red|W"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Colour_tags_split_a_text_into_coloured_runs(string text, string[] expected)
    {
        // White is the base colour, used for text outside every tag.
        var runs = TextMarkup.Parse(text, W).Select(r => $"{r.Text}|{Name(r.Color)}");
        Assert.Equal(expected, runs);
    }

    [Fact]
    public void A_label_exposes_its_runs_faded_by_its_own_alpha_and_follows_changes()
    {
        using var ui = new UiScene((_, _) => { });
        var label = ui.Runtime.ActiveScene.CreateObject("Ranking").AddComponent<Text>();
        label.Value = "1. Bob: 90\n<color=red>2. Ann: 50</color>";
        // Set after Value, so the runs must follow a later change. The label's alpha carries into
        // tagged text too: red becomes (1, 0, 0, 0.5).
        label.Color = new Color(1, 1, 1, 0.5f);
        Assert.Equal([new TextRun("1. Bob: 90\n", new(1, 1, 1, 0.5f)), new TextRun("2. Ann: 50", new(1, 0, 0, 0.5f))], label.Runs);
        Assert.Equal("1. Bob: 90\n2. Ann: 50", label.PlainText);

        // With markup off, the tags are shown as written in a single run of the label's colour.
        label.RichText = false;
        Assert.Equal([new TextRun(label.Value, label.Color)], label.Runs);
        label.Value = "";
        // Empty text gives no runs, not one empty run.
        Assert.Empty(label.Runs);
    }

    /// <summary>
    /// Known colours are matched exactly; others are written as hex. Rounding matters because 128 /
    /// 255 * 255 may land just under 128, and truncation would then print 7F for 80.
    /// </summary>
    private static string Name(Color c) =>
        c == W ? "W" : c == R ? "R" : c == B ? "B"
        : $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}{(int)MathF.Round(c.A * 255):X2}";
}
