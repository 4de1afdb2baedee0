using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// Sets a skull going: a push at start, then the physics carries it (falls, bounces, walls). It faces
/// where it travels, and a rolling skull spins with its speed. What it does to the character comes
/// from the other components on its object.
/// </summary>
public class Skull : Component
{
    /// <summary>Degrees a rolling skull turns per second for each unit per second of speed.</summary>
    public const float SpinDegreesPerUnit = 90f;

    public SkullType skullType;

    /// <summary>The velocity the skull starts with, in units per second.</summary>
    public Vector2 initialMoving;

    /// <summary>The gravity scale of a jumping skull.</summary>
    public float gravityScale = 0.5f;

    public Rigidbody? myBody;
    public Collider? myCollider;

    protected override void OnStart()
    {
        myBody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        if (myBody == null)
        {
            Log.Error($"The skull '{Name}' has no rigid body and cannot move.");
            Enabled = false;
            return;
        }
        myBody.GravityScale = skullType == SkullType.Rolling ? 0f : gravityScale;
        myBody.Velocity = initialMoving;
    }

    protected override void OnUpdate()
    {
        if (myBody == null) return;
        var vx = myBody.Velocity.X;
        var facing = new Vector3(vx >= 0 ? 1f : -1f, 1f, 0f);
        // Only a change of placement makes the physics look at the body again.
        if (Transform.LocalScale != facing) Transform.LocalScale = facing;
        if (skullType == SkullType.Rolling)
            Transform.Rotate(-(Time.DeltaTime * SpinDegreesPerUnit * vx));
    }
}
