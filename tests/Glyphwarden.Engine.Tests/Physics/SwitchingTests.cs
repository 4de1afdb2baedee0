/*
 * Switches colliders off and on between physics steps and watches the world's body count, the
 * collider's fixtures and the contacts logged by a box resting on it. A collider that is off still
 * holds its body, which goes away only when its object is destroyed. Size and layer set in the
 * meantime must show in the first query after switching on.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

/// <summary>Colliders switched off and on, or between trigger and solid, keep what was built for them.</summary>
public class SwitchingTests
{
    [Fact]
    public void A_collider_switched_off_and_on_keeps_its_body_and_shapes_and_meets_the_same_floor_again()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        var platform = f.Box("platform", new Vector2(0, 3), new Vector2(2, 0.5f));
        var box = f.Box("box", new Vector2(0, 4), new Vector2(0.5f, 0.5f), dynamic: true);
        var log = box.GameObject.AddComponent<ContactLog>();
        f.Steps(30);
        Assert.Equal(1, log.Count("begin solid platform"));
        var bodies = f.World.BodyCount;
        var fixtures = platform.Fixtures.ToArray();

        for (var cycle = 0; cycle < 3; cycle++)
        {
            platform.Enabled = false;
            f.Steps(1);
            Assert.Equal(bodies, f.World.BodyCount);
            platform.Enabled = true;
            f.Steps(1);
        }
        Assert.Equal(fixtures, platform.Fixtures);
        Assert.Equal(bodies, f.World.BodyCount);
        f.Steps(30);
        // The platform's top is at 3.25 and the box is 0.25 from centre to underside, so it rests
        // near 3.5. A box that had slipped through would be well below 3.2.
        Assert.True(box.Transform.Position.Y > 3.2f, $"the platform holds the box again at {box.Transform.Position.Y}");
        // One begin from the first landing and one for each of the three cycles: 1 + 3 = 4.
        Assert.Equal(4, log.Count("begin solid platform"));

        platform.Enabled = false;
        f.Steps(60);
        Assert.Equal(1, log.Count("begin solid floor"));
    }

    [Fact]
    public void What_changes_while_a_collider_is_off_holds_once_it_is_on_again()
    {
        using var f = new PhysicsFixture();
        var wall = f.Box("wall", new Vector2(0, 0), new Vector2(1, 1));
        f.Steps(1);
        wall.Enabled = false;
        wall.Size = new Vector2(4, 1);
        wall.GameObject.Layer = TestLayers.Ground;
        f.Steps(1);
        wall.Enabled = true;

        // At x 1.8 the ray misses the old wall, which ended at 0.5, and meets the new one, which
        // ends at 2. The mask likewise finds it only on its new layer.
        var hit = f.World.Raycast(new Vector2(1.8f, 5), -Vector2.UnitY, 10, 1 << TestLayers.Ground);
        Assert.Same(wall, hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void A_destroyed_collider_takes_its_body_with_it()
    {
        using var f = new PhysicsFixture();
        var bodies = f.World.BodyCount;
        var box = f.Box("box", new Vector2(0, 0), new Vector2(1, 1));
        f.Steps(1);
        box.Enabled = false;
        f.Steps(1);
        // The count was taken before the box existed, so the extra one is the box's body, still
        // there while its collider is off.
        Assert.Equal(bodies + 1, f.World.BodyCount);
        f.Runtime.Destroy(box.GameObject);
        f.Steps(1);
        Assert.Equal(bodies, f.World.BodyCount);
        Assert.False(f.World.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10).Collider is { } c && c == box);
    }
}
