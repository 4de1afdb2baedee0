using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>A rectangle on the 640 x 360 virtual screen, in pixels, origin top left, y down.</summary>
public readonly record struct UiBox(float X, float Y, float Width, float Height)
{
    /// <summary>The whole virtual screen: the rectangle of every canvas.</summary>
    public static readonly UiBox Screen = new(0, 0, Canvas.Width, Canvas.Height);

    public float Right => X + Width;

    public float Bottom => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>Whether the point lies inside: left and top edges included, right and bottom excluded.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.Y >= Y && point.X < X + Width && point.Y < Y + Height;
}
