/*
 * Describes a box by its two corners, edges included in Contains; the constructor does not sort
 * them, so callers must pass Min below Max.
 */
using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>The smallest box holding every point of <paramref name="points"/>.</summary>
    public static Bounds2 Around(ReadOnlySpan<Vector2> points)
    {
        // No points give a zero box at the origin, since there is no first point to start from.
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return new Bounds2(min, max);
    }
}
