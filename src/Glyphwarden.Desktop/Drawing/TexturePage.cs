using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// One large texture shared by the pictures' images and the font's letters, so that a frame of
/// pictures and texts draws from a single texture and the batch never breaks between a picture
/// and a text. Images go in rows in the top part, each with its edge pixels repeated once round
/// it, so that nearest-neighbour sampling at an image's edge reads what it reads from the image
/// alone; the font places its letters below (<see cref="UsedByPictures"/>).
/// </summary>
internal sealed class TexturePage : IDisposable
{
    public const int Size = 2048;
    /// <summary>The height kept for images; the generated ones fill about a quarter of it.</summary>
    public const int PictureHeight = 1024;

    private int rowX;
    private int rowY;
    private int rowHeight;

    public TexturePage(GraphicsDevice device)
    {
        Texture = new Texture2D(device, Size, Size);
        Place([XnaColor.White], 1, 1, out var white);
        White = new Rectangle(white.X, white.Y, 1, 1);
    }

    public Texture2D Texture { get; }

    /// <summary>A white pixel of the page, for plain rectangles drawn among pictures.</summary>
    public Rectangle White { get; }

    /// <summary>The part kept for images, which the font leaves alone.</summary>
    public static Rectangle UsedByPictures => new(0, 0, Size, PictureHeight);

    /// <summary>Copies an image onto the page; false when it no longer fits (it then needs a texture of its own).</summary>
    public bool Place(XnaColor[] pixels, int width, int height, out Point at)
    {
        at = default;
        var w = width + 2;
        var h = height + 2;
        if (w > Size || h > PictureHeight) return false;
        if (rowX + w > Size)
        {
            rowY += rowHeight;
            rowX = 0;
            rowHeight = 0;
        }
        if (rowY + h > PictureHeight) return false;
        at = new Point(rowX + 1, rowY + 1);
        rowX += w;
        rowHeight = Math.Max(rowHeight, h);
        Write(pixels, width, height, at);
        return true;
    }

    /// <summary>Writes an image where it was placed before (a changed image of the same size).</summary>
    public void Write(XnaColor[] pixels, int width, int height, Point at)
    {
        var w = width + 2;
        var h = height + 2;
        var framed = new XnaColor[w * h];
        for (var y = 0; y < h; y++)
        {
            var from = Math.Clamp(y - 1, 0, height - 1) * width;
            for (var x = 0; x < w; x++) framed[y * w + x] = pixels[from + Math.Clamp(x - 1, 0, width - 1)];
        }
        Texture.SetData(0, new Rectangle(at.X - 1, at.Y - 1, w, h), framed, 0, framed.Length);
    }

    public void Dispose() => Texture.Dispose();
}
