using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// Where the 640 x 360 virtual screen sits in the window: scaled by the largest whole factor that
/// fits (a smaller window shrinks it to fit), centred, the rest black.
/// </summary>
internal readonly record struct VirtualScreen(int X, int Y, int Width, int Height, float Scale)
{
    public const int VirtualWidth = 640;
    public const int VirtualHeight = 360;

    public static VirtualScreen Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        var whole = Math.Min(windowWidth / VirtualWidth, windowHeight / VirtualHeight);
        var scale = whole >= 1 ? whole : Math.Min(windowWidth / (float)VirtualWidth, windowHeight / (float)VirtualHeight);
        var w = (int)MathF.Round(VirtualWidth * scale);
        var h = (int)MathF.Round(VirtualHeight * scale);
        return new VirtualScreen((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale);
    }

    /// <summary>A window pixel in virtual pixels, or null when it lies in the black bars.</summary>
    public Vector2? ToVirtual(Vector2 window)
    {
        var x = (window.X - X) / Scale;
        var y = (window.Y - Y) / Scale;
        if (x < 0 || y < 0 || x >= VirtualWidth || y >= VirtualHeight) return null;
        return new Vector2(x, y);
    }
}
