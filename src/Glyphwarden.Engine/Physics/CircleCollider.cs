/*
 * Supplies a circle in the object's own space to the physics world, and works out its world box
 * separately from the scaled radius.
 */
using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>A circle collider.</summary>
public class CircleCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (radius == value) return;
            radius = value;
            OnShapeOrModeChanged();
        }
    }

    internal override Bounds2 LocalBounds => new(Offset - new Vector2(radius), Offset + new Vector2(radius));

    internal override bool MirrorSymmetric => Offset == Vector2.Zero;

    /// <summary>
    /// Replaces the base version, which boxes the four transformed corners and would grow as the
    /// object rotates, though a circle does not.
    /// </summary>
    public override Bounds2 Bounds
    {
        get
        {
            var center = Transform.TransformPoint(new Vector3(Offset, 0)).AsVector2();
            var scale = Transform.LossyScale;
            // The larger absolute scale wins, so radius 0.5 at scale (-2, 1) gives 1, and a flip
            // never makes it negative.
            var r = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
            return new Bounds2(center - new Vector2(r), center + new Vector2(r));
        }
    }

    internal override void CollectShapes(List<ShapePart> into)
    {
        if (radius <= 0)
        {
            Log.Error($"The circle collider on '{Name}' has no radius and stops nothing.");
            return;
        }
        into.Add(ShapePart.Circle(Offset, radius));
    }
}
