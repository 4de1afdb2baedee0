/*
 * Checks that the end panel's texts fit in four languages. Labels reads the rectangles, keys and
 * font sizes straight from the panel's template file, with no scene running. The test then wraps
 * each translation with the real font's measurements and compares the widest line and the total
 * height with the rectangle.
 */
using System.Text.Json;
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>The end panel's texts, laid out with the game's own font as the window draws them.</summary>
public class EndPanelTextTests
{
    /// <summary>The panel's labels: name, translation key, rectangle width and height, font size.</summary>
    private static List<(string Name, string Key, float Width, float Height, float Size)> Labels()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.FindContentRoot(), "templates", "EndPanel.tmj")));
        var labels = new List<(string, string, float, float, float)>();
        foreach (var layer in doc.RootElement.GetProperty("layers").EnumerateArray())
            foreach (var o in layer.GetProperty("objects").EnumerateArray())
            {
                // Indexed by name for the lookups below; a property name that occurs twice on one
                // object would throw here.
                var props = o.GetProperty("properties").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("value"));
                // Objects without a translation key are not translated labels and are left out.
                if (!props.TryGetValue("translateKey", out var key)) continue;
                // A template that sets no size gets the default of a new Text component.
                var size = props.TryGetValue("FontSize", out var s) ? s.GetSingle() : new Text().FontSize;
                labels.Add((o.GetProperty("name").GetString()!, key.GetString()!, o.GetProperty("width").GetSingle(), o.GetProperty("height").GetSingle(), size));
            }
        return labels;
    }

    [Theory]
    [InlineData("en")]
    [InlineData("pl")]
    [InlineData("ru")]
    [InlineData("de")]
    public void Every_text_of_the_end_panel_fits_its_rectangle(string language)
    {
        using var fonts = new FontBook(GameContent.FindContentRoot(), new Log { Capture = true, WriteToStandardError = false });
        var labels = Labels();
        // Pins the keys and their order, so a template that yields no labels fails here and cannot
        // pass through an empty loop.
        Assert.Equal(["congrats", "rate_game", "dont_rate_game"], labels.Select(l => l.Key));
        foreach (var (name, key, width, height, size) in labels)
        {
            var font = fonts.Get(size)!;
            var text = Constans.TRANSLATIONS[language][key];
            var lines = TextLayout.Lay([new TextRun(text, Color.White)], s => font.MeasureString(s).X, width);
            // The right edge of a line is where its last piece starts plus that piece's width: a
            // start of 40 and a width of 30 give 70. Spaces left at the end by wrapping are
            // trimmed because they are not visible, and a line without pieces counts as 0.
            var widest = lines.Max(l => l.Pieces.Count == 0 ? 0 : l.Pieces[^1].X + font.MeasureString(l.Pieces[^1].Text.TrimEnd()).X);
            var tall = lines.Count * font.LineHeight;
            Assert.True(widest <= width && tall <= height,
                $"{language} '{name}': {lines.Count} lines, {widest:0} x {tall:0} pixels in a {width} x {height} rectangle.");
        }
    }
}
