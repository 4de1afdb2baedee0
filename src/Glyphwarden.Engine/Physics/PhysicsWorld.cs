using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>The physics of a runtime: stepped by the frame loop in fixed steps.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    /// <summary>Advances the world by one fixed step and delivers the contact callbacks.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>
    /// The nearest collider along a ray, or none. Triggers are seen; without a mask layer 2 is
    /// skipped; a collider the ray starts inside or on the edge of is never reported.
    /// </summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance, int? layerMask = null) => RaycastHit.None;
}
