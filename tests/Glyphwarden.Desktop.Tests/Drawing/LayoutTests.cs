using System.Numerics;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Desktop.Drawing;

public class LayoutTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1366, 768, 43, 24, 1280, 720)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    [InlineData(640, 480, 0, 60, 640, 360)]
    [InlineData(320, 360, 0, 90, 320, 180)]
    public void The_virtual_screen_takes_the_largest_whole_scale_and_is_centred(int w, int h, int x, int y, int width, int height)
    {
        var s = VirtualScreen.Fit(w, h);
        Assert.Equal((x, y, width, height), (s.X, s.Y, s.Width, s.Height));
    }

    [Fact]
    public void Window_pixels_map_to_virtual_pixels_and_the_bars_to_nothing()
    {
        var s = VirtualScreen.Fit(1366, 768);
        Assert.Equal(new Vector2(0, 0), s.ToVirtual(new Vector2(43, 24)));
        Assert.Equal(new Vector2(320, 180), s.ToVirtual(new Vector2(683, 384)));
        Assert.Null(s.ToVirtual(new Vector2(20, 300)));
        Assert.Null(s.ToVirtual(new Vector2(700, 760)));
    }

    [Fact]
    public void Rects_place_their_pivot_at_the_anchor_plus_offset_and_stretch_between_anchors()
    {
        var parent = new ScreenRect(0, 0, 640, 360);
        var centred = new UiRect { Offset = new Vector2(10, -20), Size = new Vector2(100, 40) };
        Assert.Equal(new ScreenRect(280, 140, 100, 40), UiLayout.Place(centred, parent));

        var topRight = new UiRect { AnchorMin = new Vector2(1, 0), AnchorMax = new Vector2(1, 0), Pivot = new Vector2(1, 0), Offset = new Vector2(-8, 8), Size = new Vector2(32, 32) };
        Assert.Equal(new ScreenRect(600, 8, 32, 32), UiLayout.Place(topRight, parent));

        var inset = new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new Vector2(-20, -20) };
        Assert.Equal(new ScreenRect(10, 10, 620, 340), UiLayout.Place(inset, parent));
    }

    [Fact]
    public void Colour_tags_split_text_into_runs_and_broken_tags_stay_text()
    {
        var white = Color.White;
        var runs = RichText.Parse("Score: <color=#FF0000>12<color=yellow>!</color></color> <b>x</color>", white);
        Assert.Equal(["Score: ", "12", "!", " <b>x</color>"], runs.Select(r => r.Text));
        Assert.Equal(Color.Red, runs[1].Color);
        Assert.Equal(white, runs[3].Color);
        Assert.Equal(["<color=nope>a"], RichText.Parse("<color=nope>a", white).Select(r => r.Text));
    }

    [Fact]
    public void Text_wraps_between_words_and_at_line_breaks()
    {
        var runs = new[] { new TextRun("one two three\nfour", Color.White) };
        var lines = TextLayout.Lay(runs, s => s.Length * 10, 85);
        Assert.Equal(["one two ", "three", "four"], lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))));
    }
}
