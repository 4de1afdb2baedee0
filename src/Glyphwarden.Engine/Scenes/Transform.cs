using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// Placement of an object: local position, scale and rotation about the depth axis, relative to
/// the parent. World values are derived through the parent chain.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>Fires whenever the placement of this object changes (not its parents').</summary>
    internal event Action? Changed;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; RaiseChangedInTree(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; RaiseChangedInTree(); }
    }

    /// <summary>Local rotation about the depth axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; RaiseChangedInTree(); }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get
        {
            if (Parent == null) return localRotation;
            Place(out _, out var rotation, out _);
            return rotation;
        }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale as the product of the local scales up the chain.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent == null) return localScale;
            Place(out _, out _, out var scale);
            return scale;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent == null) return localPosition;
            Place(out var position, out _, out _);
            return position;
        }
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>A point in this object's local space, placed in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Place(out var origin, out var rotation, out var scale);
        return Compose(origin, rotation, scale, local);
    }

    /// <summary>A point in the space of an object placed at <paramref name="origin"/>, turned and scaled so, in world space.</summary>
    private static Vector3 Compose(Vector3 origin, float rotation, Vector3 scale, Vector3 local)
    {
        var scaled = new Vector2(local.X * scale.X, local.Y * scale.Y);
        var rotated = Rotate(scaled, rotation);
        return new Vector3(origin.X + rotated.X, origin.Y + rotated.Y, origin.Z + local.Z);
    }

    // The chain from an object up to its root, reused: a placement is worked out in one walk down
    // the chain (the parent's placement asked again at every level made a deep chain cost the cube
    // of its depth).
    [ThreadStatic] private static Transform[]? chain;

    /// <summary>
    /// The world placement, composed from the root down in the same steps, and so to the same bits,
    /// as asking each parent in turn: the parent's position plus the local position scaled by the
    /// parent's scale and turned by its rotation; rotations added, scales multiplied.
    /// </summary>
    private void Place(out Vector3 position, out float rotation, out Vector3 scale)
    {
        var depth = 0;
        for (var t = this; t != null; t = t.Parent) depth++;
        var links = chain is { } c && c.Length >= depth ? c : chain = new Transform[Math.Max(depth, 2 * (chain?.Length ?? 8))];
        var i = depth;
        for (var t = this; t != null; t = t.Parent) links[--i] = t;
        var root = links[0];
        position = root.localPosition;
        rotation = root.localRotation;
        scale = root.localScale;
        for (i = 1; i < depth; i++)
        {
            var t = links[i];
            position = Compose(position, rotation, scale, t.localPosition);
            rotation += t.localRotation;
            scale *= t.localScale;
        }
        Array.Clear(links, 0, depth);
    }

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Place(out var origin, out var rotation, out var scale);
        var d = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -rotation);
        return new Vector3(
            scale.X == 0 ? 0 : d.X / scale.X,
            scale.Y == 0 ? 0 : d.Y / scale.Y,
            world.Z - origin.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    public void Translate(float x, float y, float z = 0) => Translate(new Vector3(x, y, z));

    /// <summary>Turns the object by <paramref name="degrees"/> about the depth axis.</summary>
    public void Rotate(float degrees) => LocalRotation += degrees;

    internal void RaiseChangedInTree()
    {
        Changed?.Invoke();
        var children = GameObject.Children;
        for (var i = 0; i < children.Count; i++) children[i].Transform.RaiseChangedInTree();
    }

    private static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * MathF.PI / 180f;
        var (s, c) = MathF.SinCos(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
