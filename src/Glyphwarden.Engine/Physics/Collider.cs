using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>
/// Base of the colliders. A collider's physics layer is its object's layer. Switching it off
/// (<see cref="Component.Enabled"/>) or making it a trigger ends its solid contacts with end callbacks.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;

    /// <summary>True for a trigger: it reports contacts but stops nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            OnShapeOrModeChanged();
        }
    }

    /// <summary>Offset of the shape from the object's position, in world units.</summary>
    public Vector2 Offset { get; set; }

    public float Friction { get; set; } = 0.4f;

    /// <summary>Restitution: 0 does not bounce, 1 bounces back fully.</summary>
    public float Bounciness { get; set; }

    /// <summary>The world-space bounding box of the shape, as of the latest physics step or move.</summary>
    public virtual Bounds2 Bounds => new(Transform.Position.AsVector2(), Transform.Position.AsVector2());

    /// <summary>Whether this collider touches any collider on the layers of the mask, as the latest step reported it (trigger contacts count).</summary>
    public virtual bool IsTouchingLayers(int layerMask) => false;

    /// <summary>Called when the trigger switch or the shape changes.</summary>
    protected virtual void OnShapeOrModeChanged() { }
}

/// <summary>A box collider.</summary>
public class BoxCollider : Collider
{
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>A circle collider.</summary>
public class CircleCollider : Collider
{
    public float Radius { get; set; } = 0.5f;
}

/// <summary>A convex or concave polygon, points relative to the object in world units.</summary>
public class PolygonCollider : Collider
{
    public Vector2[] Points { get; set; } = Array.Empty<Vector2>();
}

/// <summary>
/// The collider a tile layer becomes: the outlines of connected solid cells, merged so that nothing
/// catches on the seams between tiles.
/// </summary>
/// <remarks>
/// Cell (column c, row r) — rows counted downwards as in the map — covers x from c to c + 1 and
/// y from -r - 1 to -r (times <see cref="CellSize"/>), relative to the object's position, which is the
/// map's top-left corner.
/// </remarks>
public class CompositeCollider : Collider
{
    public float CellSize { get; private set; } = 1f;
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public bool[] Solid { get; private set; } = Array.Empty<bool>();

    /// <summary>Sets the solid cells (row-major, <paramref name="columns"/> wide) and rebuilds the outlines.</summary>
    public void SetCells(int columns, int rows, bool[] solid, float cellSize = 1f)
    {
        if (solid.Length != columns * rows) throw new ArgumentException($"Expected {columns * rows} cells, got {solid.Length}.", nameof(solid));
        Columns = columns;
        Rows = rows;
        Solid = solid;
        CellSize = cellSize;
        OnShapeOrModeChanged();
    }
}

internal static class VectorExtensions
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
