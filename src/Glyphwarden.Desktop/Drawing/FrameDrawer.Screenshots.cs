using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

// Screenshots: the window's pixels read back and written as pictures.
internal sealed partial class FrameDrawer
{
    /// <summary>Reads the window's picture as it now stands (before it is shown).</summary>
    public void SaveScreenshot(string file, int windowWidth, int windowHeight) =>
        SavePicture(ReadScreen(windowWidth, windowHeight), windowWidth, windowHeight, file);

    /// <summary>The window's pixels as they now stand (before they are shown), opaque.</summary>
    public XnaColor[] ReadScreen(int windowWidth, int windowHeight)
    {
        var pixels = new XnaColor[windowWidth * windowHeight];
        device.GetBackBufferData(pixels);
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        return pixels;
    }

    /// <summary>Writes pixels as a PNG file, making its folder when needed.</summary>
    public void SavePicture(XnaColor[] pixels, int width, int height, string file)
    {
        using var picture = new Texture2D(device, width, height);
        picture.SetData(pixels);
        var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        using var stream = File.Create(file);
        picture.SaveAsPng(stream, width, height);
    }
}
