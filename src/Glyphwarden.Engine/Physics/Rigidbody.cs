using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>How a body moves.</summary>
public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// A 2D rigid body. Gravity (0, -9.81) acts on a dynamic body times its <see cref="GravityScale"/>;
/// a kinematic body is moved by neither gravity nor contacts, only by its velocity.
/// </summary>
public class Rigidbody : Component
{
    public virtual BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>Switches between kinematic and dynamic.</summary>
    public bool IsKinematic
    {
        get => BodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Velocity in world units per second.</summary>
    public virtual Vector2 Velocity { get; set; }

    public float GravityScale { get; set; } = 1f;

    public bool FixedRotation { get; set; } = true;

    public float Mass { get; set; } = 1f;
}
