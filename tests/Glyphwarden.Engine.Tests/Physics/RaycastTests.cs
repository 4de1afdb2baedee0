using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

public class RaycastTests
{
    // A row of boxes along x: "near" at x 2 (layer 2), "trigger" at x 4 (a trigger), "ground" at x 6
    // (Ground), "far" at x 8 (Default). Each is 1 x 1 and centred on y 0.
    private static PhysicsFixture Row()
    {
        var f = new PhysicsFixture();
        f.Box("near", new Vector2(2, 0), Vector2.One, Layers.IgnoreRays);
        f.Box("trigger", new Vector2(4, 0), Vector2.One, trigger: true);
        f.Box("ground", new Vector2(6, 0), Vector2.One, Layers.Ground);
        f.Box("far", new Vector2(8, 0), Vector2.One);
        f.Steps(1);
        return f;
    }

    public static TheoryData<string, float, float, float, int, string?> Cases => new()
    {
        // case, origin x, origin y, direction x, mask (0: none), expected
        { "a maskless ray skips layer 2 and sees a trigger", 0, 0, 1, 0, "trigger" },
        { "the nearest of two hits wins", 10, 0, -1, 0, "far" },
        { "a mask limits hits to its layers", 0, 0, 1, 1 << Layers.Ground, "ground" },
        { "a mask for layer 2 finds layer 2", 0, 0, 1, 1 << Layers.IgnoreRays, "near" },
        { "from inside a box the box is not reported, the next one is", 4, 0, 1, 0, "ground" },
        { "from inside a box with nothing beyond", 8, 0, 1, 0, null },
        { "from a box's edge pointing away", 8.5f, 0, 1, 0, null },
        { "from a box's edge pointing into it, the box is skipped", 8.5f, 0, -1, (1 << Layers.Default) | (1 << Layers.Ground), "ground" },
        { "from a box's corner along its side", 7.5f, 0.5f, 1, 0, null },
        { "a mask of no known layer finds nothing", 0, 0, 1, 1 << 30, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_queries(string name, float x, float y, float dx, int mask, string? expected)
    {
        using var f = Row();
        var hit = f.World.Raycast(new Vector2(x, y), new Vector2(dx, 0), 20, mask == 0 ? null : mask);
        Assert.True(expected == hit.Collider?.Name, $"{name}: expected {expected ?? "nothing"}, got {hit.Collider?.Name ?? "nothing"}");
    }

    [Fact]
    public void A_hit_reports_point_normal_distance_and_fraction()
    {
        using var f = Row();
        var hit = f.World.Raycast(new Vector2(10, 0), new Vector2(-2, 0), 4);
        Assert.True(hit);
        Assert.Equal("far", hit.Collider!.Name);
        Assert.Equal(8.5f, hit.Point.X, 3);
        Assert.Equal(new Vector2(1, 0), hit.Normal);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(1.5f / 4, hit.Fraction, 3);
        Assert.False(f.World.Raycast(new Vector2(10, 0), new Vector2(-1, 0), 1.4f));
    }

    [Fact]
    public void Rays_with_no_length_or_direction_find_nothing()
    {
        using var f = Row();
        Assert.False(f.World.Raycast(new Vector2(0, 0), Vector2.Zero, 10));
        Assert.False(f.World.Raycast(new Vector2(0, 0), Vector2.UnitX, 0));
        Assert.False(f.World.Raycast(new Vector2(0, 0), Vector2.UnitX, float.NaN));
        Assert.False(f.World.Raycast(new Vector2(0, 0), Vector2.UnitX, 1e-9f));
        Assert.False(f.World.Raycast(new Vector2(float.NaN, 0), Vector2.UnitX, 10));
        Assert.Equal("trigger", f.World.Raycast(new Vector2(0, 0), Vector2.UnitX, float.PositiveInfinity).Collider?.Name);
    }

    [Fact]
    public void A_ray_sees_a_collider_created_this_frame_and_one_moved_by_the_game()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("late", new Vector2(3, 0), Vector2.One);
        Assert.Equal("late", f.World.Raycast(Vector2.Zero, Vector2.UnitX, 10).Collider?.Name);
        box.Transform.Position = new Vector3(3, 5, 0);
        Assert.False(f.World.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        Assert.Equal(4.5f, f.World.Raycast(new Vector2(3, 0), Vector2.UnitY, 10).Distance, 3);
    }

    [Fact]
    public void The_ground_probe_under_a_standing_box_finds_the_floor_and_not_the_box()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        var body = f.Box("body", new Vector2(0, 0.6f), new Vector2(0.8f, 1), dynamic: true);
        f.Steps(60);
        var b = body.Bounds;
        var left = f.World.Raycast(new Vector2(b.Min.X, b.Min.Y), -Vector2.UnitY, 0.1f, 1 << Layers.Ground);
        var right = f.World.Raycast(new Vector2(b.Max.X, b.Min.Y), -Vector2.UnitY, 0.1f);
        Assert.Equal("floor", left.Collider?.Name);
        Assert.Equal("floor", right.Collider?.Name);
        // A probe starting inside the body, as the moving-floor probe does, still skips the body.
        Assert.Equal("floor", f.World.Raycast(new Vector2(b.Min.X, b.Min.Y + 0.1f), -Vector2.UnitY, 0.2f).Collider?.Name);
    }
}
