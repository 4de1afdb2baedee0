using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// Pictures keep their texture beside them once drawn: a live reload of their image must still
/// reach them, and a second cache (another device) must never draw the first one's texture.
/// </summary>
[Collection(DisplayCollection.Name)]
public class TextureCacheTests
{
    [DisplayFact]
    public void A_picture_drawn_before_its_image_is_reloaded_draws_the_new_image_and_each_cache_its_own_texture()
    {
        Display.Require();
        using var dir = new TempDir();
        using var game = new Game();
        var graphics = new GraphicsDeviceManager(game) { PreferredBackBufferWidth = 64, PreferredBackBufferHeight = 64 };
        ((IGraphicsDeviceManager)graphics).CreateDevice();
        var device = game.GraphicsDevice;
        Directory.CreateDirectory(dir.File("images"));
        var file = dir.File(Path.Combine("images", "block.png"));
        WritePicture(device, file, 2, 2, XnaColor.Red);
        // Wider than the shared page: drawn from a texture of its own.
        WritePicture(device, dir.File(Path.Combine("images", "wide.png")), TexturePage.Size + 8, 1, XnaColor.Yellow);

        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        var reload = new LiveReload(runtime, new ContentLibrary(dir.Path, runtime.Resources, log));
        var picture = new Picture("images/block.png", 1, 1, 1, 1);
        var wide = new Picture("images/wide.png", TexturePage.Size + 4, 0, 1, 1);
        var plain = new Picture("", 0, 0, 5, 5);
        using var first = new TextureCache(device, dir.Path, log);
        Assert.Equal(XnaColor.Red, PixelOf(first, picture));
        Assert.Equal(XnaColor.Yellow, PixelOf(first, wide));
        Assert.Equal(XnaColor.White, PixelOf(first, plain));

        // The same size goes where the old image was, another size elsewhere.
        WritePicture(device, file, 2, 2, XnaColor.Blue);
        first.Refresh([file], reload);
        Assert.Equal(XnaColor.Blue, PixelOf(first, picture));
        WritePicture(device, file, 3, 2, XnaColor.Lime);
        first.Refresh([file], reload);
        Assert.Equal(XnaColor.Lime, PixelOf(first, picture));
        Assert.Equal(XnaColor.Yellow, PixelOf(first, wide));

        using var second = new TextureCache(device, dir.Path, log);
        foreach (var p in new[] { picture, wide, plain })
        {
            Assert.True(second.TryGet(p, out var secondTexture, out _));
            Assert.True(first.TryGet(p, out var firstTexture, out _));
            Assert.NotSame(firstTexture, secondTexture);
        }
        Assert.Equal(XnaColor.Lime, PixelOf(second, picture));
        Assert.Empty(log.Errors);
    }

    private static XnaColor PixelOf(TextureCache cache, Picture picture)
    {
        Assert.True(cache.TryGet(picture, out var texture, out var source));
        var pixel = new XnaColor[1];
        texture.GetData(0, new Rectangle(source.X, source.Y, 1, 1), pixel, 0, 1);
        return pixel[0];
    }

    private static void WritePicture(GraphicsDevice device, string file, int width, int height, XnaColor color)
    {
        using var texture = new Texture2D(device, width, height);
        texture.SetData(Enumerable.Repeat(color, width * height).ToArray());
        using var stream = File.Create(file);
        texture.SaveAsPng(stream, width, height);
    }
}
