/*
 * Checks that box, circle and polygon colliders take their shape from their own settings and from
 * the rotation, scale and position of their object. Tests build a scene through PhysicsFixture,
 * then compare bounds, ray hits or world-space outlines with hand-computed coordinates. Rays see
 * added or changed colliders without a step in between, whereas GetWorldShape gives nothing until
 * a step has run.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

public class ColliderShapeTests
{
    /// <summary>
    /// The low arm covers x 0 to 2 for y 0 to 1, and the upright covers x 0 to 1 up to y 2. That
    /// leaves a notch at x 1 to 2, y 1 to 2.
    /// </summary>
    private static readonly Vector2[] LShape = { new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2) };

    /// <summary>
    /// Rows hold a factory rather than a collider, so each run attaches a fresh component. Ray
    /// heights are picked to tell shapes apart: at 0.8 a 2 by 1 box is missed unless its quarter
    /// turn makes it reach up to 1.
    /// </summary>
    public static TheoryData<string, Func<Collider>, float, float, float, float, float?> Cases => new()
    {
        // case, collider, rotation, scale x, ray height, expected bounds width, where a ray from the left hits (x)
        { "box", () => new BoxCollider { Size = new Vector2(2, 1) }, 0, 1, 0, 2, -1 },
        { "box with an offset", () => new BoxCollider { Size = new Vector2(2, 1), Offset = new Vector2(1, 0) }, 0, 1, 0, 2, 0 },
        { "box turned a quarter", () => new BoxCollider { Size = new Vector2(2, 1) }, 90, 1, 0.8f, 1, -0.5f },
        { "box scaled twice", () => new BoxCollider { Size = new Vector2(2, 1) }, 0, 2, 0, 4, -2 },
        { "box facing left keeps its offset on the other side", () => new BoxCollider { Size = new Vector2(2, 1), Offset = new Vector2(1, 0) }, 0, -1, 0, 2, -2 },
        { "circle", () => new CircleCollider { Radius = 0.5f }, 0, 1, 0, 1, -0.5f },
        { "concave polygon, low arm", () => new PolygonCollider { Points = LShape }, 0, 1, 0.5f, 2, 0 },
        { "concave polygon, through the notch", () => new PolygonCollider { Points = LShape }, 0, 1, 1.5f, 2, 0 },
        { "concave polygon turned half round, past its notch", () => new PolygonCollider { Points = LShape }, 180, 1, -1.5f, 2, -1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Shapes_follow_their_object_and_stop_rays_where_they_are(string name, Func<Collider> make, float rotation, float scaleX, float rayY, float width, float? hitX)
    {
        using var f = new PhysicsFixture();
        var obj = new GameObject(name);
        obj.Transform.LocalRotation = rotation;
        obj.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var collider = obj.AddComponent(make());
        f.Scene.Add(obj);
        Assert.Equal(width, collider.Bounds.Size.X, 3);
        // The ray covers x -10 to 10, which spans the shapes in all the rows.
        var hit = f.World.Raycast(new Vector2(-10, rayY), Vector2.UnitX, 20);
        // A miss becomes null, which matches no row, since they all expect a number.
        Assert.Equal(hitX, hit ? hit.Point.X : null);
        Assert.Empty(f.Runtime.Log.Errors);
    }

    [Fact]
    public void A_right_to_left_ray_meets_the_notch_of_a_concave_polygon()
    {
        using var f = new PhysicsFixture();
        var obj = new GameObject("L");
        obj.AddComponent(new PolygonCollider { Points = LShape });
        f.Scene.Add(obj);
        // At height 1.5 the ray must cross the notch and stop at the upright, x = 1. A convex hull
        // would stop it at 1.5, on the slope from (2, 1) to (1, 2).
        Assert.Equal(1f, f.World.Raycast(new Vector2(5, 1.5f), -Vector2.UnitX, 20).Point.X, 3);
        Assert.Equal(2f, f.World.Raycast(new Vector2(5, 0.5f), -Vector2.UnitX, 20).Point.X, 3);
    }

    [Fact]
    public void Shapes_without_area_are_logged_and_stop_nothing()
    {
        using var f = new PhysicsFixture();
        var obj = new GameObject("broken");
        // Two points make only a line, which the ray below would cross at (0.5, 0.5) if it counted
        // as a shape.
        obj.AddComponent(new PolygonCollider { Points = new[] { Vector2.Zero, Vector2.One } });
        obj.AddComponent(new BoxCollider { Size = new Vector2(0, 1) });
        f.Scene.Add(obj);
        // The errors are read after a step, so they may come from the scene joining or from the
        // step itself.
        f.Steps(1);
        Assert.False(f.World.Raycast(new Vector2(-5, 0.5f), Vector2.UnitX, 20));
        Assert.Contains(f.Runtime.Log.Errors, e => e.Contains("polygon collider on 'broken' needs at least 3 points"));
        Assert.Contains(f.Runtime.Log.Errors, e => e.Contains("box collider on 'broken' has no area"));
    }

    [Fact]
    public void Changing_a_shape_at_run_time_rebuilds_it()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", Vector2.Zero, Vector2.One);
        f.Steps(1);
        box.Size = new Vector2(4, 1);
        // No step runs after the resize: half of the new width 4 puts the left side at -2, where
        // the old box would give -0.5.
        Assert.Equal(-2f, f.World.Raycast(new Vector2(-10, 0), Vector2.UnitX, 20).Point.X, 3);
        box.Enabled = false;
        Assert.False(f.World.Raycast(new Vector2(-10, 0), Vector2.UnitX, 20));
    }

    [Fact]
    public void The_world_shape_is_what_the_physics_world_built_in_world_space()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(3, 1), new Vector2(2, 1));
        box.Transform.LocalRotation = 90;
        var tiles = f.Tiles("tiles", new Vector2(-4, 0), "##", "#.");
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        ball.AddComponent(new CircleCollider { Radius = 0.5f, Offset = new Vector2(1, 0) });
        f.Scene.Add(ball);
        var edges = new List<(Vector2 From, Vector2 To)>();
        var circles = new List<(Vector2 Centre, float Radius)>();
        box.GetWorldShape(edges, circles);
        Assert.Empty(edges); // not built before the first step
        f.Steps(1);

        box.GetWorldShape(edges, circles);
        // Turned a quarter: one wide, two high, about its object at (3, 1).
        var corners = edges.Select(e => (MathF.Round(e.From.X, 3), MathF.Round(e.From.Y, 3))).OrderBy(p => p).ToArray();
        // Sorting leaves the starting corner and winding direction out of the comparison, and
        // rounding absorbs the error of the rotation.
        Assert.Equal([(2.5f, 0f), (2.5f, 2f), (3.5f, 0f), (3.5f, 2f)], corners);

        // Emptied so that the count below covers the tiles alone and not the four box edges.
        edges.Clear();
        tiles.GetWorldShape(edges, circles);
        // The L of three cells is one outline of six edges, below the layer's top-left corner at (-4, 0).
        Assert.Equal(6, edges.Count);
        Assert.All(edges, e => Assert.InRange(e.From.X, -4f, -2f));
        Assert.All(edges, e => Assert.InRange(e.From.Y, -2f, 0f));

        ball.GetComponent<CircleCollider>()!.GetWorldShape(edges, circles);
        // The same circle list went to the box and the tiles, so a single entry also shows that
        // neither added a circle.
        var (centre, radius) = Assert.Single(circles);
        Assert.Equal((1f, 5f, 0.5f), (MathF.Round(centre.X, 3), MathF.Round(centre.Y, 3), radius));
    }
}
