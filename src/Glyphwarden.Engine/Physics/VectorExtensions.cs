/*
 * Converts vectors between the engine's and the physics library's types, and rotates them for
 * body-relative placement.
 */
using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Glyphwarden.Engine;

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    public const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>
    /// Turns counterclockwise for positive radians: (1, 0) by π/2 gives about (0, 1).
    /// </summary>
    public static Vector2 Rotate(this Vector2 v, float radians)
    {
        if (radians == 0) return v;
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
