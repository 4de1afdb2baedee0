using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Glyphwarden.Engine;

// The bodies and fixtures the engine holds for the components: joining, leaving and building them.
public sealed partial class PhysicsWorld
{
    // Joining and leaving.

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.World = this;
        if (c.Id == 0) c.Id = ++nextColliderId;
        c.Subscribe();
        if (c.Parked && !c.RebuildOnReturn && c.Owner is { } body && bodies.ContainsKey(body.Owner))
        {
            // Back as it was: the kept shapes go back on their body, which checks they still fit.
            c.Parked = false;
            OnLayerChanged(c);
            var probe = Probe;
            var before = probe?.BytesNow() ?? 0;
            foreach (var f in c.Fixtures) body.Body.Add(f);
            probe?.AddBytes(before);
            MarkPoseDirty(body);
            return;
        }
        if (c.Parked)
        {
            c.Parked = false;
            c.Fixtures.Clear();
        }
        c.RebuildOnReturn = false;
        MarkShapeDirty(c);
    }

    /// <summary>Takes a switched-off collider out of the world, keeping its shapes and body for its return.</summary>
    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.Owner is { } body && !c.Parked && c.Fixtures.Count > 0)
        {
            var probe = Probe;
            var before = probe?.BytesNow() ?? 0;
            foreach (var f in c.Fixtures) body.Body.Remove(f);
            probe?.AddBytes(before);
            c.Parked = true;
        }
        else if (c.Owner == null) c.Fixtures.Clear();
        Contacts.Forget(c);
    }

    /// <summary>A destroyed collider leaves for good: its shapes go, and its body when nothing else holds it.</summary>
    internal void Remove(Collider c)
    {
        Unregister(c);
        c.Unsubscribe();
        Detach(c);
        c.Parked = false;
    }

    /// <summary>The trigger switch flips the built shapes in place; the contact tracker sees the pair change kind.</summary>
    internal void OnTriggerChanged(Collider c)
    {
        if (c.Fixtures.Count == 0 || c.ShapeDirty)
        {
            MarkShapeDirty(c);
            return;
        }
        foreach (var f in c.Fixtures) f.IsSensor = c.IsTrigger;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.World == this && rb.Owner != null) return;
        rb.World = this;
        var body = GetOrCreateBody(rb.GameObject);
        if (body.Rigidbody != null && body.Rigidbody != rb)
        {
            Runtime.Log.Error($"'{rb.GameObject.Name}' has more than one rigid body; only the first one moves it.");
            return;
        }
        body.Attach(rb);
        MarkSubtreeDirty(rb.GameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Owner is not { } body) return;
        body.Detach(rb);
        MarkSubtreeDirty(rb.GameObject);
        RemoveIfEmpty(body);
    }

    internal void MarkShapeDirty(Collider c)
    {
        if (!c.Registered)
        {
            if (c.Parked) c.RebuildOnReturn = true;
            return;
        }
        if (c.ShapeDirty) return;
        c.ShapeDirty = true;
        dirtyColliders.Add(c);
    }

    internal void OnLayerChanged(Collider c)
    {
        var layer = c.GameObject.Layer;
        foreach (var f in c.Fixtures) SetFilter(f, layer);
    }

    internal void OnColliderPlacementChanged(Collider c)
    {
        // A collider on a child of its body's object: the body checks where its colliders stand.
        if (writingBack || c.Owner is not { } body || body.Owner == c.GameObject) return;
        MarkPoseDirty(body);
    }

    internal void OnBodyPlacementChanged(PhysicsBody body)
    {
        if (writingBack) return;
        MarkPoseDirty(body);
    }

    private void MarkPoseDirty(PhysicsBody body)
    {
        if (body.PoseDirty) return;
        body.PoseDirty = true;
        dirtyBodies.Add(body);
    }

    private void MarkSubtreeDirty(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            MarkShapeDirty(c);
    }

    // Building.

    /// <summary>Brings the engine's bodies and fixtures up to date with the components.</summary>
    internal void Flush()
    {
        for (var i = 0; i < dirtyBodies.Count; i++)
        {
            var body = dirtyBodies[i];
            body.PoseDirty = false;
            if (!bodies.ContainsKey(body.Owner)) continue;
            if (Probe is { CountMoves: true } probe)
            {
                var moving = PhysicsProbe.Now();
                body.SyncFromTransform();
                probe.AddMove(moving);
            }
            else body.SyncFromTransform();
            // A collider may have moved relative to its body, or under another body (a new parent).
            foreach (var c in body.Colliders)
                if (!c.ShapeDirty && (PlacementChanged(c, body) || FindBodyObject(c.GameObject) != body.Owner)) MarkShapeDirty(c);
        }
        dirtyBodies.Clear();

        for (var i = 0; i < dirtyColliders.Count; i++)
        {
            var c = dirtyColliders[i];
            c.ShapeDirty = false;
            if (!c.Registered) continue;
            try
            {
                Build(c);
            }
            catch (Exception e)
            {
                Runtime.Log.Error($"The {c.GetType().Name} on '{c.GameObject.Name}' could not be built: {e.Message}");
            }
        }
        dirtyColliders.Clear();
    }

    private void Build(Collider c)
    {
        var owner = FindBodyObject(c.GameObject);
        if (c.Owner is { } old && old.Owner != owner) Detach(c);
        var body = c.Owner ?? GetOrCreateBody(owner);
        if (c.Owner == null)
        {
            c.Owner = body;
            body.Colliders.Add(c);
        }
        body.SyncFromTransform();
        foreach (var f in c.Fixtures) body.Body.Remove(f);
        c.Fixtures.Clear();

        parts.Clear();
        c.CollectShapes(parts);
        var colliderTransform = c.Transform;
        var (bodyPosition, bodyAngle) = body.TargetPose();
        var scale = colliderTransform.LossyScale;
        c.BuiltScale = scale;
        c.BuiltRelativePosition = (colliderTransform.Position.AsVector2() - bodyPosition).Rotate(-bodyAngle);
        c.BuiltRelativeRotation = colliderTransform.Rotation - owner.Transform.Rotation;
        if (MathF.Abs(scale.X) < 1e-6f || MathF.Abs(scale.Y) < 1e-6f) return;

        Vector2 ToBody(Vector2 p) => (colliderTransform.TransformPoint(new Vector3(p, 0)).AsVector2() - bodyPosition).Rotate(-bodyAngle);

        foreach (var part in parts)
        {
            switch (part.Kind)
            {
                case ShapeKind.Circle:
                    AddFixture(c, body, new CircleShape(part.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y)), 1f) { Position = ToBody(part.Center).ToAether() });
                    break;
                case ShapeKind.Polygon:
                {
                    var v = new Vertices(part.Points.Length);
                    foreach (var p in part.Points) v.Add(ToBody(p).ToAether());
                    v.ForceCounterClockWise();
                    AddFixture(c, body, new PolygonShape(v, 1f));
                    break;
                }
                default:
                {
                    // A closed outline as edges that know their neighbours, so that nothing sliding
                    // along it meets a corner between two edges of one straight run. (This is what the
                    // engine's chain shape does, but the chain shape shares one scratch edge between
                    // all worlds, which is not safe when worlds step on different threads.)
                    var n = part.Points.Length;
                    var v = new AVector2[n];
                    for (var i = 0; i < n; i++) v[i] = ToBody(part.Points[i]).ToAether();
                    for (var i = 0; i < n; i++)
                    {
                        var edge = new EdgeShape(v[i], v[(i + 1) % n])
                        {
                            Vertex0 = v[(i + n - 1) % n],
                            Vertex3 = v[(i + 2) % n],
                            HasVertex0 = true,
                            HasVertex3 = true,
                        };
                        AddFixture(c, body, edge);
                    }
                    break;
                }
            }
        }
        body.ApplyMass();
    }

    private static void AddFixture(Collider c, PhysicsBody body, Shape shape)
    {
        var f = body.Body.CreateFixture(shape);
        f.Tag = c;
        f.IsSensor = c.IsTrigger;
        f.Friction = c.Friction;
        f.Restitution = c.Bounciness;
        SetFilter(f, c.GameObject.Layer);
        c.Fixtures.Add(f);
    }

    private static bool PlacementChanged(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (scale != c.BuiltScale)
        {
            if (!c.MirrorSymmetric || Vector3.Abs(scale) != Vector3.Abs(c.BuiltScale)) return true;
            c.BuiltScale = scale;
        }
        if (body.Owner == c.GameObject) return false;
        var (bodyPosition, bodyAngle) = body.TargetPose();
        var relative = (t.Position.AsVector2() - bodyPosition).Rotate(-bodyAngle);
        return Vector2.DistanceSquared(relative, c.BuiltRelativePosition) > 1e-10f
            || MathF.Abs(t.Rotation - body.Owner.Transform.Rotation - c.BuiltRelativeRotation) > 1e-4f;
    }

    private static void SetFilter(Fixture f, int layer)
    {
        f.CollisionCategories = (Category)(1 << layer);
        f.CollidesWith = (Category)CollisionMatrix.MaskFor(layer);
    }

    /// <summary>The object whose body a collider on <paramref name="obj"/> belongs to.</summary>
    private static GameObject FindBodyObject(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var list = o.Components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { Owner: not null } rb) return rb.GameObject;
        }
        return obj;
    }

    private PhysicsBody GetOrCreateBody(GameObject owner)
    {
        if (bodies.TryGetValue(owner, out var body)) return body;
        body = new PhysicsBody(this, owner) { Index = bodyList.Count };
        bodies.Add(owner, body);
        bodyList.Add(body);
        return body;
    }

    private void Detach(Collider c)
    {
        if (c.Owner is not { } body) return;
        if (!c.Parked)
            foreach (var f in c.Fixtures) body.Body.Remove(f);
        c.Fixtures.Clear();
        c.Parked = false;
        body.Colliders.Remove(c);
        c.Owner = null;
        RemoveIfEmpty(body);
    }

    private void RemoveIfEmpty(PhysicsBody body)
    {
        if (!body.IsEmpty) return;
        body.Destroy();
        bodies.Remove(body.Owner);
        // The last body takes the place of the one that goes, so a room's unload stays linear.
        var last = bodyList[^1];
        bodyList[body.Index] = last;
        last.Index = body.Index;
        bodyList.RemoveAt(bodyList.Count - 1);
    }
}
