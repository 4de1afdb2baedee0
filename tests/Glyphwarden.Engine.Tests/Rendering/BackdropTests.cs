using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Rendering;

public class BackdropTests
{
    private const float Ppu = 32, ScreenW = 640, ScreenH = 360, W = 256, H = 192;

    private static Vector2 Origin(float x, float y, float factor) =>
        Backdrop.ScreenOrigin(new Vector2(x, y), new Vector2(factor, factor), Ppu, ScreenW, ScreenH, W, H);

    /// <summary>How far the picture moved on the screen between two origins, the way round that is shorter than half a copy.</summary>
    private static Vector2 Moved(Vector2 from, Vector2 to)
    {
        static float Shortest(float d, float size) => d - size * MathF.Round(d / size);
        return new Vector2(Shortest(to.X - from.X, W), Shortest(to.Y - from.Y, H));
    }

    [Theory]
    [InlineData(0.5f, 2f, 1f)]
    [InlineData(0.5f, -1.5f, 3f)]
    [InlineData(0.25f, 3f, -2f)]
    [InlineData(1f, 1f, 1f)]
    public void The_backdrop_moves_across_the_screen_by_its_factor_of_the_cameras_movement(float factor, float dx, float dy)
    {
        var before = Origin(10, -5, factor);
        var after = Origin(10 + dx, -5 + dy, factor);
        // The camera moving right moves the picture left; moving up (y up) moves it down the screen.
        Assert.Equal(new Vector2(-dx * factor * Ppu, dy * factor * Ppu), Moved(before, after));
    }

    [Fact]
    public void A_factor_of_nothing_stands_still_and_every_origin_covers_the_screens_corner()
    {
        Assert.Equal(Origin(0, 0, 0), Origin(123.4f, -56.7f, 0));
        foreach (var (x, y) in new[] { (0f, 0f), (7.3f, -2.1f), (-40f, 13f), (1000f, -1000f) })
        {
            var o = Origin(x, y, 0.5f);
            Assert.InRange(o.X, -W + 0.001f, 0);
            Assert.InRange(o.Y, -H + 0.001f, 0);
        }
    }

    [Fact]
    public void The_backdrop_moves_in_whole_pixels_so_its_pixels_keep_their_shape()
    {
        var o = Origin(0.37f, -0.81f, 0.5f);
        Assert.Equal(MathF.Round(o.X), o.X);
        Assert.Equal(MathF.Round(o.Y), o.Y);
    }
}
