/*
 * Draws one picture through two texture caches over the same folder and reads a pixel back, to
 * check that a reloaded image replaces a texture already in use and that one cache's texture is
 * not handed out by the other. WritePicture fills an image with a single colour, so PixelOf needs
 * to read just one pixel to tell which version was drawn. The order matters: the first cache must
 * have served the red picture before the file is rewritten, and must have served it again before
 * the second cache is asked.
 */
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
        WritePicture(device, file, XnaColor.Red);

        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        var reload = new LiveReload(runtime, new ContentLibrary(dir.Path, runtime.Resources, log));
        var picture = new Picture("images/block.png", 0, 0, 2, 2);
        var plain = new Picture("", 0, 0, 5, 5);
        using var first = new TextureCache(device, dir.Path, log);
        Assert.Equal(XnaColor.Red, PixelOf(first, picture));

        WritePicture(device, file, XnaColor.Blue);
        first.Refresh([file], reload);
        // The same Picture object is asked for again, so a texture still kept beside it from the
        // first draw would come back red.
        Assert.Equal(XnaColor.Blue, PixelOf(first, picture));

        using var second = new TextureCache(device, dir.Path, log);
        // The picture was last served by the first cache, so a texture remembered without regard
        // to its cache would turn up here. The first cache is then asked again, which tests the
        // opposite direction.
        Assert.True(second.TryGet(picture, out var secondTexture, out _));
        Assert.True(first.TryGet(picture, out var firstTexture, out _));
        Assert.NotSame(firstTexture, secondTexture);
        Assert.Same(second.Get("images/block.png"), secondTexture);

        // A picture without an image is a white rectangle in either cache, whatever it was drawn by last.
        Assert.True(first.TryGet(plain, out var white, out var source));
        Assert.Same(first.White, white);
        Assert.Equal(new Rectangle(0, 0, 1, 1), source);
        Assert.True(second.TryGet(plain, out white, out _));
        Assert.Same(second.White, white);
    }

    private static XnaColor PixelOf(TextureCache cache, Picture picture)
    {
        Assert.True(cache.TryGet(picture, out var texture, out var source));
        var pixel = new XnaColor[1];
        // Reads from the corner of the picture's own source rectangle; the 1 by 1 region fills the
        // one-element array exactly.
        texture.GetData(0, new Rectangle(source.X, source.Y, 1, 1), pixel, 0, 1);
        return pixel[0];
    }

    private static void WritePicture(GraphicsDevice device, string file, XnaColor color)
    {
        using var texture = new Texture2D(device, 2, 2);
        texture.SetData([color, color, color, color]);
        using var stream = File.Create(file);
        texture.SaveAsPng(stream, 2, 2);
    }
}
