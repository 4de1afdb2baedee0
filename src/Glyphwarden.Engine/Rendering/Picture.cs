using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// A picture: a rectangle of an image file (a PNG under content/, by resource path), with the point
/// it is placed by. The host turns image paths into textures.
/// </summary>
public sealed class Picture
{
    public Picture(string imagePath, int x, int y, int width, int height, float pixelsPerUnit = 32f, Vector2? pivot = null)
    {
        ImagePath = imagePath;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The image file, relative to content/ ("images/tiles.png").</summary>
    public string ImagePath { get; }

    /// <summary>Pixel rectangle in the image, origin top left.</summary>
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels of art per world unit (32: one tile).</summary>
    public float PixelsPerUnit { get; }

    /// <summary>The placement point, 0 to 1 from the bottom left.</summary>
    public Vector2 Pivot { get; }

    public string Name { get; init; } = "";

    /// <summary>
    /// Kept by the host that draws the picture (what its image became there), so that drawing finds
    /// it without a lookup by path. The engine never reads it.
    /// </summary>
    public object? HostData { get; set; }

    public override string ToString() => Name.Length > 0 ? Name : $"{ImagePath}[{X},{Y},{Width},{Height}]";
}
