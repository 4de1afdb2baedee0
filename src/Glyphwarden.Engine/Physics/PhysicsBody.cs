using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Glyphwarden.Engine;

/// <summary>
/// The physics engine's body behind one object: the object of a <see cref="Rigidbody"/>, or the
/// object of colliders that have none (a static body).
/// </summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsWorld world;
    private readonly Action placementChanged;

    public PhysicsBody(PhysicsWorld world, GameObject owner)
    {
        this.world = world;
        Owner = owner;
        var (position, angle) = TargetPose();
        Body = world.Aether.CreateBody(position.ToAether(), angle, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        Body.Tag = this;
        Body.SleepingAllowed = false;
        PreviousPosition = CurrentPosition = position;
        placementChanged = () => world.OnBodyPlacementChanged(this);
        owner.Transform.Changed += placementChanged;
    }

    public GameObject Owner { get; }
    public Body Body { get; }
    public Rigidbody? Rigidbody { get; private set; }
    public List<Collider> Colliders { get; } = new();
    public bool PoseDirty { get; set; }

    /// <summary>Where the body stands in the world's list of bodies.</summary>
    public int Index { get; set; }
    public bool IsEmpty => Rigidbody == null && Colliders.Count == 0;

    /// <summary>Position at the step before the latest, and at the latest, for drawing in between.</summary>
    public Vector2 PreviousPosition { get; private set; }
    public Vector2 CurrentPosition { get; private set; }

    public bool Moves => Rigidbody is { BodyType: not Engine.BodyType.Static };

    public void Attach(Rigidbody? rigidbody)
    {
        Rigidbody = rigidbody;
        if (rigidbody != null)
        {
            rigidbody.Owner = this;
            Body.FixedRotation = rigidbody.FixedRotation;
            Body.LinearVelocity = rigidbody.StoredVelocity.ToAether();
        }
        ApplyBodyType();
    }

    public void Detach(Rigidbody rigidbody)
    {
        if (Rigidbody != rigidbody) return;
        rigidbody.StoredVelocity = Body.LinearVelocity.ToNumerics();
        rigidbody.Owner = null;
        Rigidbody = null;
        Body.LinearVelocity = AVector2.Zero;
        Body.AngularVelocity = 0;
        ApplyBodyType();
    }

    public void ApplyBodyType()
    {
        Body.BodyType = Rigidbody?.BodyType switch
        {
            Engine.BodyType.Dynamic => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
            Engine.BodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
            _ => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        };
        ApplyMass();
    }

    public void ApplyMass()
    {
        if (Rigidbody is not { BodyType: Engine.BodyType.Dynamic } rb) return;
        Body.FixedRotation = rb.FixedRotation;
        Body.Mass = rb.Mass;
    }

    /// <summary>The object's world position and rotation (radians).</summary>
    public (Vector2 Position, float Angle) TargetPose()
    {
        var t = Owner.Transform;
        return (t.Position.AsVector2(), t.Rotation * VectorExtensions.DegreesToRadians);
    }

    /// <summary>Moves the body to where the game put its object; returns whether it moved.</summary>
    public bool SyncFromTransform()
    {
        var (position, angle) = TargetPose();
        var current = Body.Position.ToNumerics();
        if (current == position && Body.Rotation == angle) return false;
        var p = position.ToAether();
        Body.SetTransform(ref p, angle);
        // A placement set by the game is a jump, not motion to draw in between.
        PreviousPosition = CurrentPosition = position;
        return true;
    }

    /// <summary>Writes the stepped body position (and rotation, when it turns) back to the object.</summary>
    public void WriteBack()
    {
        var p = Body.Position.ToNumerics();
        PreviousPosition = CurrentPosition;
        CurrentPosition = p;
        var t = Owner.Transform;
        var old = t.Position;
        if (old.X != p.X || old.Y != p.Y) t.Position = new Vector3(p.X, p.Y, old.Z);
        if (!Body.FixedRotation)
        {
            var degrees = Body.Rotation / VectorExtensions.DegreesToRadians;
            if (t.Rotation != degrees) t.Rotation = degrees;
        }
    }

    public Vector2 InterpolatedPosition(float factor) => Vector2.Lerp(PreviousPosition, CurrentPosition, factor);

    public void Destroy()
    {
        Owner.Transform.Changed -= placementChanged;
        if (Rigidbody != null) Detach(Rigidbody);
        world.Aether.Remove(Body);
    }
}
