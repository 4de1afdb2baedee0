/*
 * Supplies a centred-on-offset rectangle to the physics world; a real change of size marks the
 * shape dirty through the base class.
 */
using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>A box collider.</summary>
public class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            OnShapeOrModeChanged();
        }
    }

    internal override Bounds2 LocalBounds => new(Offset - size * 0.5f, Offset + size * 0.5f);

    /// <summary>
    /// A flip maps a centred box onto itself, but would move an offset one to the other side.
    /// </summary>
    internal override bool MirrorSymmetric => Offset == Vector2.Zero;

    internal override void CollectShapes(List<ShapePart> into)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            Log.Error($"The box collider on '{Name}' has no area ({size.X} x {size.Y}) and stops nothing.");
            return;
        }
        var b = LocalBounds;
        // Corners run counter-clockwise from Min: (-0.5, -0.5), (0.5, -0.5), (0.5, 0.5), (-0.5,
        // 0.5) by default.
        into.Add(ShapePart.Polygon(new[] { b.Min, new Vector2(b.Max.X, b.Min.Y), b.Max, new Vector2(b.Min.X, b.Max.Y) }));
    }
}
