using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// A picture far behind the world, repeated in every direction, that moves with the camera by a
/// fraction of its movement (the parallax factor): 1 moves as the world does, 0 stands still on
/// the screen. Drawn before everything else of the world.
/// </summary>
public class Backdrop : Component
{
    public Picture? Picture { get; set; }

    /// <summary>The share of the camera's movement the backdrop follows, across and up.</summary>
    public Vector2 Parallax { get; set; } = new(0.5f, 0.5f);

    /// <summary>
    /// Where, in screen pixels from the screen's top left (y down), the copy of the picture that
    /// covers the screen's top-left corner begins: both coordinates lie in (-width, 0] and
    /// (-height, 0]. The camera stands at <paramref name="camera"/> (world units, y up) and
    /// <paramref name="pixelsPerUnit"/> screen pixels make a world unit; at camera (0, 0) the
    /// picture's top-left corner is at the screen's centre.
    /// </summary>
    public static Vector2 ScreenOrigin(Vector2 camera, Vector2 parallax, float pixelsPerUnit, float screenWidth, float screenHeight, float width, float height)
    {
        var x = screenWidth / 2 - MathF.Round(camera.X * parallax.X * pixelsPerUnit);
        var y = screenHeight / 2 + MathF.Round(camera.Y * parallax.Y * pixelsPerUnit);
        return new Vector2(Wrap(x, width), Wrap(y, height));
    }

    private static float Wrap(float v, float size)
    {
        if (size <= 0) return 0;
        var r = v % size;
        return r > 0 ? r - size : r;
    }
}
