using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// A 2D rigid body. Gravity (0, -9.81) acts on a dynamic body times its <see cref="GravityScale"/>;
/// a kinematic body is moved by neither gravity nor contacts, only by its velocity.
/// </summary>
/// <remarks>
/// The body carries the colliders of its object and of descendants that have no body of their own.
/// Setting the object's position moves the body; after each physics step the body's position is
/// written back to the object.
/// </remarks>
public class Rigidbody : Component
{
    private BodyType bodyType = BodyType.Dynamic;
    private Vector2 velocity;
    private bool fixedRotation = true;
    private float mass = 1f;

    public virtual BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            Owner?.ApplyBodyType();
        }
    }

    /// <summary>Switches between kinematic and dynamic.</summary>
    public bool IsKinematic
    {
        get => BodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Velocity in world units per second.</summary>
    public virtual Vector2 Velocity
    {
        get => Owner is { } owner ? owner.Body.LinearVelocity.ToNumerics() : velocity;
        set
        {
            velocity = value;
            if (Owner is { } owner) owner.Body.LinearVelocity = value.ToAether();
        }
    }

    public float GravityScale { get; set; } = 1f;

    /// <summary>True keeps the body from turning under contacts.</summary>
    public bool FixedRotation
    {
        get => fixedRotation;
        set
        {
            if (fixedRotation == value) return;
            fixedRotation = value;
            if (Owner is { } owner) owner.Body.FixedRotation = value;
        }
    }

    /// <summary>Mass in the physics engine's units (only ratios between bodies matter).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive number.");
            if (mass == value) return;
            mass = value;
            Owner?.ApplyMass();
        }
    }

    /// <summary>
    /// The position to draw the object at: between the two latest physics steps, by the time that
    /// has passed since the latest one. Game logic reads <see cref="Transform"/> instead.
    /// </summary>
    public Vector2 InterpolatedPosition => Owner?.InterpolatedPosition(Runtime.Physics.InterpolationFactor) ?? Transform.Position.AsVector2();

    protected internal override void OnEnabled() => Runtime.Physics.Register(this);

    protected internal override void OnDisabled() => World?.Unregister(this);

    internal PhysicsWorld? World { get; set; }
    internal PhysicsBody? Owner { get; set; }

    /// <summary>The velocity kept while the body is not in the world.</summary>
    internal Vector2 StoredVelocity
    {
        get => velocity;
        set => velocity = value;
    }
}
