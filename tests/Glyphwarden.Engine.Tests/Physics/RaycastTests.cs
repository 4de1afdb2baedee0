/*
 * Checks the ray and box queries of the physics world against small scenes of known geometry. Most
 * ray tests share Row, where the name of the collider hit tells which boxes the ray passed over.
 * The overlap tests set a solid box, a trigger and a block of tiles side by side and ask whether a
 * query box meets something solid. Each test or table case builds and disposes its own fixture, so
 * no body carries over to the next.
 */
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
        f.Box("ground", new Vector2(6, 0), Vector2.One, TestLayers.Ground);
        f.Box("far", new Vector2(8, 0), Vector2.One);
        f.Steps(1);
        return f;
    }

    /// <summary>
    /// Each box reaches 0.5 to either side of its centre, which gives the edges used here. From x
    /// 10 going left, the ray meets the side of "far" at 8.5 before that of "ground" at 6.5; from x
    /// 4 it starts inside "trigger", so the first side it can report is that of "ground" at 5.5.
    /// </summary>
    public static TheoryData<string, float, float, float, int, string?> Cases => new()
    {
        // case, origin x, origin y, direction x, mask (0: none), expected
        { "a maskless ray skips layer 2 and sees a trigger", 0, 0, 1, 0, "trigger" },
        { "the nearest of two hits wins", 10, 0, -1, 0, "far" },
        { "a mask limits hits to its layers", 0, 0, 1, 1 << TestLayers.Ground, "ground" },
        { "a mask for layer 2 finds layer 2", 0, 0, 1, 1 << Layers.IgnoreRays, "near" },
        { "from inside a box the box is not reported, the next one is", 4, 0, 1, 0, "ground" },
        { "from inside a box with nothing beyond", 8, 0, 1, 0, null },
        { "from a box's edge pointing away", 8.5f, 0, 1, 0, null },
        { "from a box's edge pointing into it, the box is skipped", 8.5f, 0, -1, (1 << Layers.Default) | (1 << TestLayers.Ground), "ground" },
        { "from a box's corner along its side", 7.5f, 0.5f, 1, 0, null },
        { "a mask of no known layer finds nothing", 0, 0, 1, 1 << 30, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_queries(string name, float x, float y, float dx, int mask, string? expected)
    {
        using var f = Row();
        // Zero in the table becomes null, so the query falls back to its default layers, which
        // leave out layer 2. The length of 20 reaches past the whole row from each origin in the
        // table.
        var hit = f.World.Raycast(new Vector2(x, y), new Vector2(dx, 0), 20, mask == 0 ? null : mask);
        Assert.True(expected == hit.Collider?.Name, $"{name}: expected {expected ?? "nothing"}, got {hit.Collider?.Name ?? "nothing"}");
    }

    [Fact]
    public void A_hit_reports_point_normal_distance_and_fraction()
    {
        using var f = Row();
        // The direction has length 2 on purpose: distance must come out in world units, not in
        // multiples of the direction. From x 10 to the side at 8.5 is 1.5, and as a fraction of
        // the length 4 that is 0.375.
        var hit = f.World.Raycast(new Vector2(10, 0), new Vector2(-2, 0), 4);
        Assert.True(hit);
        Assert.Equal("far", hit.Collider!.Name);
        Assert.Equal(8.5f, hit.Point.X, 3);
        Assert.Equal(new Vector2(1, 0), hit.Normal);
        Assert.Equal(1.5f, hit.Distance, 3);
        Assert.Equal(1.5f / 4, hit.Fraction, 3);
        // The same side is 1.5 away, so a ray of 1.4 ends at x 8.6, just short of it.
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
        // An infinite length is a valid ray, unlike NaN. It passes "near", which the default
        // layers leave out, and stops at "trigger".
        Assert.Equal("trigger", f.World.Raycast(new Vector2(0, 0), Vector2.UnitX, float.PositiveInfinity).Collider?.Name);
    }

    [Fact]
    public void A_ray_sees_a_collider_created_this_frame_and_one_moved_by_the_game()
    {
        using var f = new PhysicsFixture();
        // No step runs between creating, moving and querying, so the query itself has to take in
        // the new collider and its changed transform.
        var box = f.Box("late", new Vector2(3, 0), Vector2.One);
        Assert.Equal("late", f.World.Raycast(Vector2.Zero, Vector2.UnitX, 10).Collider?.Name);
        box.Transform.Position = new Vector3(3, 5, 0);
        Assert.False(f.World.Raycast(Vector2.Zero, Vector2.UnitX, 10));
        // The box now spans y 4.5 to 5.5, so a ray going up from y 0 travels 4.5 to its underside.
        Assert.Equal(4.5f, f.World.Raycast(new Vector2(3, 0), Vector2.UnitY, 10).Distance, 3);
    }

    [Fact]
    public void The_ground_probe_under_a_standing_box_finds_the_floor_and_not_the_box()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        // The underside starts at 0.6 - 0.5 = 0.1 above the floor's top at y 0, so the box has to
        // fall and settle before its bounds are read.
        var body = f.Box("body", new Vector2(0, 0.6f), new Vector2(0.8f, 1), dynamic: true);
        f.Steps(60);
        var b = body.Bounds;
        var left = f.World.Raycast(new Vector2(b.Min.X, b.Min.Y), -Vector2.UnitY, 0.1f, 1 << TestLayers.Ground);
        // Without a mask the body's own layer is in play too, so this probe shows that a ray
        // starting at the body's corner passes over it. The left probe looks at Ground only and
        // could not hit the body.
        var right = f.World.Raycast(new Vector2(b.Max.X, b.Min.Y), -Vector2.UnitY, 0.1f);
        Assert.Equal("floor", left.Collider?.Name);
        Assert.Equal("floor", right.Collider?.Name);
        // A probe starting inside the body, as the moving-floor probe does, still skips the body.
        Assert.Equal("floor", f.World.Raycast(new Vector2(b.Min.X, b.Min.Y + 0.1f), -Vector2.UnitY, 0.2f).Collider?.Name);
    }
}

public class OverlapTests
{
    // Solid "block" 1 x 1 at x 2 (Default), trigger "zone" at x 4, tiles "rock" of 3 x 3 cells whose
    // top-left corner stands at (6, 1.5), so the cells span x 6 to 9 and y -1.5 to 1.5.
    public static TheoryData<string, float, float, float, float, bool> Cases => new()
    {
        // case, box min x, min y, max x, max y, expected
        { "a box across a solid box", 1.8f, -0.2f, 2.2f, 0.2f, true },
        { "a box beside a solid box, clear of its skin", 2.6f, -0.2f, 3f, 0.2f, false },
        { "a box within the skin of a solid box counts", 2.51f, -0.2f, 3f, 0.2f, true },
        { "a trigger is not solid", 3.8f, -0.2f, 4.2f, 0.2f, false },
        { "a box across the edge of tile ground", 5.5f, -0.2f, 6.5f, 0.2f, true },
        { "a box wholly inside tile ground meets no edge", 7f, -0.5f, 8f, 0.5f, false },
        { "a box of no size finds nothing", 2f, 0f, 2f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Box_queries_find_solid_shapes(string name, float minX, float minY, float maxX, float maxY, bool expected)
    {
        using var f = new PhysicsFixture();
        // The right side is at x 2.5: a query box starting at 2.51 still counts as touching
        // through the skin, one starting at 2.6 does not.
        f.Box("block", new Vector2(2, 0), Vector2.One);
        f.Box("zone", new Vector2(4, 0), Vector2.One, trigger: true);
        // The cells merge into an outline with nothing inside it, so a query box crossing x 6
        // meets an edge while one from x 7 to 8 meets none.
        f.Tiles("rock", new Vector2(6, 1.5f), "###", "###", "###");
        f.Steps(1);
        // A mask of -1 has every bit set, so layers exclude nothing and only shape and solidity
        // decide the result.
        Assert.True(expected == f.World.OverlapsSolid(new Bounds2(new Vector2(minX, minY), new Vector2(maxX, maxY)), -1), name);
    }

    [Fact]
    public void A_box_query_skips_the_ignored_collider_and_layers_outside_its_mask()
    {
        using var f = new PhysicsFixture();
        var block = f.Box("block", new Vector2(2, 0), Vector2.One, TestLayers.Ground);
        f.Steps(1);
        var box = new Bounds2(new Vector2(1.8f, -0.2f), new Vector2(2.2f, 0.2f));
        Assert.True(f.World.OverlapsSolid(box, 1 << TestLayers.Ground));
        Assert.False(f.World.OverlapsSolid(box, 1 << Layers.Default));
        // The mask lets every layer through here, so only the ignored collider argument can make
        // the answer false.
        Assert.False(f.World.OverlapsSolid(box, -1, block));
    }
}
