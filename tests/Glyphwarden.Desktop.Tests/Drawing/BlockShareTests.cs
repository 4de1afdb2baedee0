using Glyphwarden.Desktop.Drawing;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Tests.Desktop.Drawing;

public class BlockShareTests
{
    /// <summary>A picture painted block by block: <paramref name="pattern"/> gives each 64 x 64 block's colour.</summary>
    private static XnaColor[] Paint(int width, int height, Func<int, int, XnaColor> pattern)
    {
        var pixels = new XnaColor[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = pattern(x / 64, y / 64);
        return pixels;
    }

    [Fact]
    public void One_repeated_block_covers_the_picture_and_a_checkerboard_covers_half()
    {
        Assert.Equal(1.0, BlockShare.MostCommon(Paint(1280, 768, (_, _) => XnaColor.Gray), 1280, 768));
        Assert.Equal(0.5, BlockShare.MostCommon(Paint(1280, 768, (c, r) => (c + r) % 2 == 0 ? XnaColor.Red : XnaColor.Blue), 1280, 768));
    }

    [Fact]
    public void Blocks_count_alike_only_when_every_pixel_is_the_same()
    {
        var pixels = Paint(256, 256, (_, _) => XnaColor.Gray);
        // One pixel changed in each of three blocks makes those three blocks of their own.
        pixels[10 * 256 + 10] = XnaColor.White;
        pixels[70 * 256 + 140] = XnaColor.White;
        pixels[200 * 256 + 255] = XnaColor.Black;
        Assert.Equal(13 / 16.0, BlockShare.MostCommon(pixels, 256, 256));
    }

    [Fact]
    public void The_last_row_cut_short_counts_by_its_area_and_apart_from_whole_blocks()
    {
        // 128 x 80: two whole blocks on top, two 64 x 16 strips below, all one colour; so too the window's 1280 x 720.
        Assert.Equal(2 * 64 * 64 / (128.0 * 80), BlockShare.MostCommon(Paint(128, 80, (_, _) => XnaColor.Gray), 128, 80));
        Assert.Equal(704 / 720.0, BlockShare.MostCommon(Paint(1280, 720, (_, _) => XnaColor.Gray), 1280, 720), 9);
    }

    [Fact]
    public void Blocks_lie_on_a_grid_from_the_top_left_corner()
    {
        // Stripes 32 pixels wide: every block on the grid holds one stripe of each colour, alike.
        var pixels = new XnaColor[256 * 128];
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 256; x++)
                pixels[y * 256 + x] = x / 32 % 2 == 0 ? XnaColor.Red : XnaColor.Blue;
        Assert.Equal(1.0, BlockShare.MostCommon(pixels, 256, 128));
    }
}
