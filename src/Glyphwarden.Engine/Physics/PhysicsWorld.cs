using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Glyphwarden.Engine;

/// <summary>The physics of a runtime: stepped by the frame loop in fixed steps.</summary>
/// <remarks>
/// Colliders and bodies join when their components are enabled and leave when they are disabled or
/// destroyed; their shapes are (re)built lazily, before the next step or ray query. Each step: the
/// bodies follow placements the game set, scaled gravity is applied to dynamic bodies, the engine
/// steps, positions are written back to the objects, then the contact callbacks run. The step and
/// the queries are here; how colliders and bodies join, leave and are built is in
/// <c>PhysicsWorld.Bodies.cs</c>.
/// </remarks>
public sealed partial class PhysicsWorld
{
    /// <summary>How close to a shape's edge a ray may start and still count as starting on it.</summary>
    internal const float EdgeTolerance = 1e-4f;

    private readonly Dictionary<GameObject, PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> bodyList = new();
    private readonly List<Collider> dirtyColliders = new();
    private readonly List<PhysicsBody> dirtyBodies = new();
    private readonly List<ShapePart> parts = new();
    private readonly RayCastReportFixtureDelegate rayCallback;
    private int nextColliderId;
    private bool writingBack;
    private double steppedTime;

    // State of the ray query under way.
    private Vector2 rayOrigin;
    private float rayLength;
    private int rayMask;
    private RaycastHit rayBest;

    // State of the box query under way.
    private readonly QueryReportFixtureDelegate boxCallback;
    private PolygonShape? boxShape;
    private Vector2 boxHalfSize;
    private nkast.Aether.Physics2D.Common.Transform boxTransform;
    private int boxMask;
    private Collider? boxIgnore;
    private bool boxFound;

    internal PhysicsWorld(Runtime runtime)
    {
        Runtime = runtime;
        Aether = new World(AVector2.Zero);
        Contacts = new ContactTracker(runtime);
        rayCallback = OnRayFixture;
        boxCallback = OnBoxFixture;
    }

    public Runtime Runtime { get; }

    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    internal World Aether { get; }

    internal ContactTracker Contacts { get; }

    /// <summary>
    /// What measures the physics engine's share of the work, when a benchmark or a test has
    /// installed one; null in the game, which then pays for no measuring.
    /// </summary>
    public PhysicsProbe? Probe { get; set; }

    /// <summary>Bodies in the physics engine now (static holders of colliders included).</summary>
    internal int BodyCount => Aether.BodyList.Count;

    /// <summary>How far game time has run past the latest step, as a fraction of a step (0 to 1).</summary>
    public float InterpolationFactor
    {
        get
        {
            var f = (float)((Runtime.Time.GameTime - steppedTime) / Time.FixedDeltaTime);
            return float.IsNaN(f) ? 1f : Math.Clamp(f, 0f, 1f);
        }
    }

    /// <summary>
    /// Forgets game time that will never be stepped (the frame loop drops what is over its step
    /// limit), so drawing interpolates from the latest step again instead of showing it stale.
    /// </summary>
    internal void DropUnsteppedTime() => steppedTime = Runtime.Time.GameTime;

    /// <summary>Advances the world by one fixed step and delivers the contact callbacks.</summary>
    internal void Step(float dt)
    {
        Flush();
        var g = Gravity;
        foreach (var b in bodyList)
        {
            var rb = b.Rigidbody;
            if (rb == null || rb.BodyType != BodyType.Dynamic || rb.GravityScale == 0) continue;
            var v = b.Body.LinearVelocity;
            v.X += g.X * rb.GravityScale * dt;
            v.Y += g.Y * rb.GravityScale * dt;
            b.Body.LinearVelocity = v;
        }

        if (Probe is { } probe)
        {
            var before = probe.BytesNow();
            var started = PhysicsProbe.Now();
            Aether.Step(dt);
            probe.AddStep(started, before);
        }
        else Aether.Step(dt);

        // Steps never run ahead of game time in the frame loop; a step driven from outside it
        // (a tool, a benchmark) must not leave drawing stuck a step behind.
        steppedTime = Math.Min(steppedTime + dt, Runtime.Time.GameTime);

        writingBack = true;
        try
        {
            foreach (var b in bodyList)
                if (b.Moves) b.WriteBack();
        }
        finally
        {
            writingBack = false;
        }

        Contacts.Collect(Aether);
        Contacts.Deliver();
    }

    /// <summary>
    /// The nearest collider along a ray, or none. Triggers are seen; without a mask layer 2 is
    /// skipped; a collider the ray starts inside or on the edge of is never reported.
    /// </summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance, int? layerMask = null)
    {
        if (!(distance > 1e-6f) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return RaycastHit.None;
        var length = direction.Length();
        if (!(length > 1e-9f) || float.IsInfinity(length)) return RaycastHit.None;
        if (float.IsInfinity(distance)) distance = 1e5f;
        Flush();
        var dir = direction / length;
        rayOrigin = origin;
        rayLength = distance;
        rayMask = layerMask ?? Layers.DefaultRayMask;
        rayBest = RaycastHit.None;
        var probe = Probe;
        var before = probe?.BytesNow() ?? 0;
        Aether.RayCast(rayCallback, origin.ToAether(), (origin + dir * distance).ToAether());
        probe?.AddBytes(before);
        var hit = rayBest;
        rayBest = RaycastHit.None;
        return hit;
    }

    private float OnRayFixture(Fixture fixture, AVector2 point, AVector2 normal, float fraction)
    {
        if (fixture.Tag is not Collider c || !c.Registered) return -1;
        if ((rayMask & (1 << c.GameObject.Layer)) == 0) return -1;
        if (fraction * rayLength <= EdgeTolerance || c.ContainsPoint(rayOrigin, EdgeTolerance)) return -1;
        if (rayBest.Collider == null || fraction < rayBest.Fraction)
            rayBest = new RaycastHit(point.ToNumerics(), normal.ToNumerics(), fraction * rayLength, fraction, c);
        return fraction;
    }

    /// <summary>
    /// Whether a solid (not trigger) collider on the layers of the mask, other than
    /// <paramref name="ignore"/>, overlaps the box. Shapes closer than the physics' skin (0.02)
    /// count as overlapping, so ask with a box drawn in a little to tell touching from overlapping.
    /// A closed outline (a tile layer's ground) is its edges: a box wholly inside one meets nothing.
    /// </summary>
    public bool OverlapsSolid(Bounds2 box, int layerMask, Collider? ignore = null)
    {
        var half = box.Size * 0.5f;
        if (!(half.X > 1e-5f) || !(half.Y > 1e-5f) || !float.IsFinite(half.X) || !float.IsFinite(half.Y)) return false;
        Flush();
        if (boxShape == null || half != boxHalfSize)
        {
            boxShape = new PolygonShape(nkast.Aether.Physics2D.Common.PolygonTools.CreateRectangle(half.X, half.Y), 0f);
            boxHalfSize = half;
        }
        boxTransform = new nkast.Aether.Physics2D.Common.Transform(box.Center.ToAether(), 0f);
        boxMask = layerMask;
        boxIgnore = ignore;
        boxFound = false;
        var aabb = new nkast.Aether.Physics2D.Collision.AABB(box.Min.ToAether(), box.Max.ToAether());
        Aether.QueryAABB(boxCallback, ref aabb);
        boxIgnore = null;
        return boxFound;
    }

    private bool OnBoxFixture(Fixture fixture)
    {
        if (fixture.IsSensor || fixture.Tag is not Collider c || !c.Registered || c == boxIgnore) return true;
        if ((boxMask & (1 << c.GameObject.Layer)) == 0) return true;
        var xf = fixture.Body.GetTransform();
        for (var child = 0; child < fixture.Shape.ChildCount; child++)
        {
            if (!nkast.Aether.Physics2D.Collision.Collision.TestOverlap(boxShape!, 0, fixture.Shape, child, ref boxTransform, ref xf)) continue;
            boxFound = true;
            return false;
        }
        return true;
    }
}
