/*
 * Tests the pure arithmetic of drawing, with no window: fitting the 640 x 360 virtual screen into
 * a window, mapping pixels back, wrapping text and scrolling a text field. The text tests pass a
 * measure of 10 pixels per character, so widths can be counted by hand.
 */
using System.Numerics;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Desktop.Drawing;

public class LayoutTests
{
    /// <summary>
    /// For 1366 x 768 the whole scale is 2, giving 1280 x 720 with bars of 43 and 24. A window
    /// narrower than 640 gets a fraction instead: 320 / 640 is 0.5.
    /// </summary>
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
        // (683 - 43) / 2 is 320 and (384 - 24) / 2 is 180.
        Assert.Equal(new Vector2(320, 180), s.ToVirtual(new Vector2(683, 384)));
        Assert.Null(s.ToVirtual(new Vector2(20, 300)));
        // The picture ends at y = 24 + 720 = 744, so 760 is in the lower bar.
        Assert.Null(s.ToVirtual(new Vector2(700, 760)));
    }

    [Fact]
    public void Text_wraps_between_words_and_at_line_breaks()
    {
        var runs = new[] { new TextRun("one two three\nfour", Color.White) };
        // "one two " takes 80 of the 85 pixels and "three" would need 50 more, so it wraps; the
        // space stays on the first line.
        var lines = TextLayout.Lay(runs, s => s.Length * 10, 85);
        Assert.Equal(["one two ", "three", "four"], lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))));
    }

    /// <summary>
    /// The 60 pixel field holds 6 characters, so a caret at 7 starts the slice at 1 and a caret at
    /// 2 leaves it at 0.
    /// </summary>
    [Theory]
    [InlineData("short", 5, 0, 5)]
    [InlineData("abcdefghij", 10, 4, 6)]
    [InlineData("abcdefghij", 2, 0, 6)]
    [InlineData("abcdefghij", 7, 1, 6)]
    public void Typed_text_longer_than_its_field_scrolls_to_keep_the_caret_in_view(string text, int caret, int start, int length)
    {
        Assert.Equal((start, length), TextLayout.VisibleSlice(text, caret, s => s.Length * 10, 60));
    }
}
