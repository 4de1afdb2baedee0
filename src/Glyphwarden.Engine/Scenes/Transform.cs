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
        get => (Parent?.Rotation ?? 0f) + localRotation;
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale as the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>A point in this object's local space, placed in world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = LossyScale;
        var scaled = new Vector2(local.X * scale.X, local.Y * scale.Y);
        var rotated = Rotate(scaled, Rotation);
        var origin = Position;
        return new Vector3(origin.X + rotated.X, origin.Y + rotated.Y, origin.Z + local.Z);
    }

    /// <summary>A world point in this object's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = Position;
        var d = Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -Rotation);
        var scale = LossyScale;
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
