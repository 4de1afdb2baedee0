using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Glyphwarden.Engine;

/// <summary>
/// Base of the colliders. A collider's physics layer is its object's layer. Switching it off
/// (<see cref="Component.Enabled"/>) or making it a trigger ends its solid contacts with end callbacks.
/// </summary>
/// <remarks>
/// Switching a collider off and on again keeps its built shape and its body, and switching between
/// trigger and solid flips its shapes in place: flickering platforms and chains cost nothing per cycle.
/// </remarks>
/// <remarks>
/// A collider belongs to the body of the nearest enabled <see cref="Rigidbody"/> on its object or an
/// ancestor; without one it is static. Its shape follows its object's placement and scale.
/// </remarks>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vector2 offset;
    private float friction = 0.4f;
    private float bounciness;
    private Action? layerChanged;
    private Action? placementChanged;

    /// <summary>True for a trigger: it reports contacts but stops nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            if (ShapeFollowsTrigger) OnShapeOrModeChanged();
            else World?.OnTriggerChanged(this);
        }
    }

    /// <summary>Offset of the shape from the object's position, in world units.</summary>
    public Vector2 Offset
    {
        get => offset;
        set
        {
            if (offset == value) return;
            offset = value;
            OnShapeOrModeChanged();
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            if (friction == value) return;
            friction = value;
            foreach (var f in Fixtures) f.Friction = value;
            RemixContacts();
        }
    }

    /// <summary>Restitution: 0 does not bounce, 1 bounces back fully.</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (bounciness == value) return;
            bounciness = value;
            foreach (var f in Fixtures) f.Restitution = value;
            RemixContacts();
        }
    }

    /// <summary>The physics layer: the object's layer.</summary>
    public int Layer => GameObject.Layer;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Rigidbody;

    /// <summary>The world-space bounding box of the shape, as of the latest physics step or move.</summary>
    public virtual Bounds2 Bounds
    {
        get
        {
            var local = LocalBounds;
            var t = Transform;
            Span<Vector2> corners = stackalloc Vector2[4];
            corners[0] = t.TransformPoint(new Vector3(local.Min.X, local.Min.Y, 0)).AsVector2();
            corners[1] = t.TransformPoint(new Vector3(local.Max.X, local.Min.Y, 0)).AsVector2();
            corners[2] = t.TransformPoint(new Vector3(local.Max.X, local.Max.Y, 0)).AsVector2();
            corners[3] = t.TransformPoint(new Vector3(local.Min.X, local.Max.Y, 0)).AsVector2();
            return Bounds2.Around(corners);
        }
    }

    /// <summary>Whether this collider touches any collider on the layers of the mask, as the latest step reported it (trigger contacts count).</summary>
    public virtual bool IsTouchingLayers(int layerMask) => IsActiveAndEnabled && (TouchingLayers & layerMask) != 0;

    /// <summary>Whether this collider touched <paramref name="other"/> in the latest step (trigger contacts count).</summary>
    public bool IsTouching(Collider other) => World?.Contacts.AreTouching(this, other) ?? false;

    /// <summary>Called when the trigger switch or the shape changes.</summary>
    protected virtual void OnShapeOrModeChanged() => World?.MarkShapeDirty(this);

    protected internal override void OnEnabled() => Runtime.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    protected internal override void OnDestroyed() => World?.Remove(this);

    /// <summary>Whether the shape itself differs between trigger and solid (else the switch only flips it).</summary>
    internal virtual bool ShapeFollowsTrigger => false;

    /// <summary>Whether the shape is its own mirror image in its object's axes, so a flip of the object (turning to face the other way) leaves it as built.</summary>
    internal virtual bool MirrorSymmetric => false;

    /// <summary>The shape's box in the object's own space (before the object's scale and rotation).</summary>
    internal abstract Bounds2 LocalBounds { get; }

    /// <summary>The shapes this collider stands for, in the object's own space.</summary>
    internal abstract void CollectShapes(List<ShapePart> into);

    /// <summary>Whether the world point lies inside the shape or within <paramref name="tolerance"/> of its edge.</summary>
    public virtual bool ContainsPoint(Vector2 point, float tolerance)
    {
        foreach (var f in Fixtures)
        {
            var xf = f.Body.GetTransform();
            var local = nkast.Aether.Physics2D.Common.Transform.Divide(point.ToAether(), ref xf);
            switch (f.Shape)
            {
                case CircleShape c:
                    if ((local.ToNumerics() - c.Position.ToNumerics()).Length() <= c.Radius + tolerance) return true;
                    break;
                case PolygonShape p:
                    var inside = true;
                    for (var i = 0; i < p.Vertices.Count && inside; i++)
                        if (Vector2.Dot(p.Normals[i].ToNumerics(), (local - p.Vertices[i]).ToNumerics()) > tolerance) inside = false;
                    if (inside) return true;
                    break;
            }
        }
        return false;
    }

    /// <summary>
    /// The shape as the physics world holds it, in world space, for drawing: the edges of its polygons
    /// and outlines, and its circles. Nothing until the world has built the shape (before the first
    /// step or ray after it joined or changed).
    /// </summary>
    public void GetWorldShape(List<(Vector2 From, Vector2 To)> edges, List<(Vector2 Centre, float Radius)> circles)
    {
        foreach (var f in Fixtures)
        {
            var xf = f.Body.GetTransform();
            switch (f.Shape)
            {
                case PolygonShape p:
                    for (var i = 0; i < p.Vertices.Count; i++)
                        edges.Add((ToWorld(p.Vertices[i], ref xf), ToWorld(p.Vertices[(i + 1) % p.Vertices.Count], ref xf)));
                    break;
                case EdgeShape e:
                    edges.Add((ToWorld(e.Vertex1, ref xf), ToWorld(e.Vertex2, ref xf)));
                    break;
                case CircleShape c:
                    circles.Add((ToWorld(c.Position, ref xf), c.Radius));
                    break;
            }
        }

        static Vector2 ToWorld(AVector2 v, ref nkast.Aether.Physics2D.Common.Transform xf) =>
            nkast.Aether.Physics2D.Common.Transform.Multiply(v, ref xf).ToNumerics();
    }

    /// <summary>Contacts under way mixed friction and bounciness when they began; they take the new values.</summary>
    private void RemixContacts()
    {
        if (Owner is not { } owner) return;
        for (var edge = owner.Body.ContactList; edge != null; edge = edge.Next)
        {
            var c = edge.Contact;
            if (c.FixtureA.Tag != this && c.FixtureB.Tag != this) continue;
            c.ResetFriction();
            c.ResetRestitution();
        }
    }

    // Bookkeeping of the physics world.

    internal PhysicsWorld? World { get; set; }
    internal int Id { get; set; }
    internal PhysicsBody? Owner { get; set; }
    internal List<Fixture> Fixtures { get; } = new();
    internal bool ShapeDirty { get; set; }
    internal bool Registered { get; set; }

    /// <summary>Switched off with its shapes kept aside, to be put back as they are when it comes on again.</summary>
    internal bool Parked { get; set; }

    /// <summary>Something the shapes depend on changed while parked: they are built anew on return.</summary>
    internal bool RebuildOnReturn { get; set; }

    internal bool Subscribed { get; private set; }
    internal int TouchingLayers { get; set; }

    /// <summary>Where the collider's object stood relative to its body's object when the shape was built.</summary>
    internal Vector2 BuiltRelativePosition { get; set; }
    internal float BuiltRelativeRotation { get; set; }
    internal Vector3 BuiltScale { get; set; }

    // Subscribed once, for the collider's whole life: adding and removing handlers at every switch
    // would build new delegate lists each time.
    internal void Subscribe()
    {
        if (Subscribed) return;
        Subscribed = true;
        layerChanged ??= () =>
        {
            if (Registered) World?.OnLayerChanged(this);
        };
        placementChanged ??= () =>
        {
            if (Registered) World?.OnColliderPlacementChanged(this);
        };
        GameObject.LayerChanged += layerChanged;
        Transform.Changed += placementChanged;
    }

    internal void Unsubscribe()
    {
        if (!Subscribed) return;
        Subscribed = false;
        if (layerChanged != null) GameObject.LayerChanged -= layerChanged;
        if (placementChanged != null) Transform.Changed -= placementChanged;
    }
}

/// <summary>One piece of a collider's shape, in its object's own space.</summary>
internal readonly struct ShapePart
{
    private ShapePart(ShapeKind kind, Vector2[] points, Vector2 center, float radius)
    {
        Kind = kind;
        Points = points;
        Center = center;
        Radius = radius;
    }

    public ShapeKind Kind { get; }
    public Vector2[] Points { get; }
    public Vector2 Center { get; }
    public float Radius { get; }

    public static ShapePart Polygon(Vector2[] points) => new(ShapeKind.Polygon, points, default, 0);
    public static ShapePart Circle(Vector2 center, float radius) => new(ShapeKind.Circle, Array.Empty<Vector2>(), center, radius);
    public static ShapePart Loop(Vector2[] points) => new(ShapeKind.Loop, points, default, 0);
}

internal enum ShapeKind { Polygon, Circle, Loop }
