/*
 * Turns an outline into convex polygons for the physics world to build fixtures from. When the
 * world builds the collider, CollectShapes shifts the points by the offset, checks them and adds
 * one polygon or several. An outline that fails a check is logged and adds no shape.
 */
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Engine;

/// <summary>A convex or concave polygon, points relative to the object in world units.</summary>
public class PolygonCollider : Collider
{
    private Vector2[] points = Array.Empty<Vector2>();

    public Vector2[] Points
    {
        get => points;
        set
        {
            // Null becomes an empty array, so the other members can read Length unchecked.
            points = value ?? Array.Empty<Vector2>();
            OnShapeOrModeChanged();
        }
    }

    internal override Bounds2 LocalBounds
    {
        get
        {
            if (points.Length == 0) return new Bounds2(Offset, Offset);
            var b = Bounds2.Around(points);
            return new Bounds2(b.Min + Offset, b.Max + Offset);
        }
    }

    internal override void CollectShapes(List<ShapePart> into)
    {
        if (points.Length < 3)
        {
            Log.Error($"The polygon collider on '{Name}' needs at least 3 points, it has {points.Length}.");
            return;
        }
        var vertices = new Vertices(points.Length);
        foreach (var p in points) vertices.Add((p + Offset).ToAether());
        // Points on one line, such as (0, 0), (1, 0), (2, 0), have area 0 and stop here.
        if (vertices.GetArea() < 1e-6f)
        {
            Log.Error($"The polygon collider on '{Name}' has no area and stops nothing.");
            return;
        }
        vertices.ForceCounterClockWise();
        // A convex outline with more vertices than the engine's limit is partitioned below, as a
        // concave one is, such as an L of six corners.
        if (vertices.IsConvex() && vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            into.Add(ShapePart.Polygon(ToNumerics(vertices)));
            return;
        }
        if (!vertices.IsSimple())
        {
            Log.Error($"The polygon collider on '{Name}' crosses itself and stops nothing.");
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f))
            if (piece.Count >= 3) into.Add(ShapePart.Polygon(ToNumerics(piece)));
    }

    private static Vector2[] ToNumerics(Vertices v)
    {
        var result = new Vector2[v.Count];
        for (var i = 0; i < v.Count; i++) result[i] = v[i].ToNumerics();
        return result;
    }
}
