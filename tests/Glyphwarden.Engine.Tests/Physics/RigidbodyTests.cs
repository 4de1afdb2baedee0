/*
 * Checks how bodies move and how colliders attach to them: gravity, bounce, friction, kinematic
 * motion, rotation, parenting, removal, repeatability and drawing positions. A test builds a scene
 * in its own PhysicsFixture, advances it with Steps, then reads transforms, velocities or the
 * entries a ContactLog gathered. Steps counts fixed steps of 0.02 s, so 50 of them make one
 * second, and the expected distances follow from that. Runner.Step, used for drawing positions,
 * advances one frame instead, which need not contain a fixed step. BoxesOnTiles reduces a busy
 * scene to comparable values for the two repeatability tests.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void Gravity_scale_0_holds_a_body_and_0_5_halves_its_fall()
    {
        using var f = new PhysicsFixture();
        var bodies = new[] { 0f, 0.5f, 1f }.Select(scale =>
        {
            // The scale also spaces the bodies, at x 0, 5 and 10, so they never touch.
            var box = f.Box($"g{scale}", new Vector2(scale * 10, 0), new Vector2(0.5f, 0.5f), dynamic: true);
            box.GetComponent<Rigidbody>()!.GravityScale = scale;
            return box;
        }).ToArray();
        // One second in steps of 0.02 s. The exact fall is 9.81 / 2 = 4.905; adding gravity to the
        // velocity before each move gives 9.81 x 0.0004 x 1275, about 5.0. The range checked below
        // admits both.
        f.Steps(50);

        var fallen = bodies.Select(b => -b.Transform.Position.Y).ToArray();
        Assert.Equal(0f, fallen[0]);
        Assert.Equal(0f, bodies[0].GetComponent<Rigidbody>()!.Velocity.Y);
        // A ratio does not depend on how the steps add up the motion, so it can be checked more
        // tightly than the distance.
        Assert.Equal(0.5, fallen[1] / fallen[2], 3);
        // One second of free fall from rest under full gravity.
        Assert.InRange(fallen[2], 4.85f, 5.05f);
        Assert.Equal(-9.81f, bodies[2].GetComponent<Rigidbody>()!.Velocity.Y, 2);
    }

    [Fact]
    public void A_bouncy_circle_bounces_and_a_plain_box_does_not()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-5, 0), "##########");
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(-2, 3, 0);
        ball.AddComponent(new CircleCollider { Radius = 0.4f, Bounciness = 0.8f });
        var ballBody = ball.AddComponent<Rigidbody>();
        f.Scene.Add(ball);
        // Its lower face starts at y 2.6, level with the bottom of the ball, so both fall equally
        // far before they land.
        var box = f.Box("box", new Vector2(2, 3), new Vector2(0.8f, 0.8f), dynamic: true);
        var boxBody = box.GetComponent<Rigidbody>()!;

        // The flags remember whether a rise was seen at any step, since the moment of the bounce
        // is not known beforehand. The ball lands at about 7.1 and leaves at about 0.8 of that,
        // well over the limit of 2.
        var ballRose = false;
        var boxRose = false;
        for (var i = 0; i < 100; i++)
        {
            f.Steps(1);
            ballRose |= ballBody.Velocity.Y > 2;
            boxRose |= boxBody.Velocity.Y > 0.5f;
        }
        Assert.True(ballRose);
        Assert.False(boxRose);
    }

    [Fact]
    public void Friction_changed_during_a_contact_applies_at_once()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-20, 0), new string('#', 40));
        var box = f.Box("box", new Vector2(0, 0.5f), new Vector2(1, 1), dynamic: true);
        box.Friction = 0;
        f.Steps(10);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector2(5, 0);
        f.Steps(10);
        // With no friction, ten steps of sliding must cost no speed. This also shows that the
        // slowing checked below comes from the change of friction.
        Assert.Equal(5f, rb.Velocity.X, 2);

        // The box stays on the floor here, so the contact that already exists has to take up the
        // new value. The limit of 4 asks for a loss of more than 1 within 0.2 s.
        box.Friction = 1;
        f.Steps(10);
        Assert.True(rb.Velocity.X < 4, $"still sliding at {rb.Velocity.X}");
    }

    [Fact]
    public void A_kinematic_body_is_moved_by_its_velocity_only_and_can_turn_dynamic_again()
    {
        using var f = new PhysicsFixture();
        var platform = f.Box("platform", new Vector2(0, 0), new Vector2(3, 0.5f), dynamic: true);
        var rb = platform.GetComponent<Rigidbody>()!;
        rb.IsKinematic = true;
        rb.Velocity = new Vector2(1, 0);
        var heavy = f.Box("heavy", new Vector2(0, 2), new Vector2(1, 1), dynamic: true);
        // A heavy load would push the platform down if contacts could move a kinematic body.
        heavy.GetComponent<Rigidbody>()!.Mass = 50;
        f.Steps(50);

        Assert.Equal(1f, platform.Transform.Position.X, 2);
        Assert.Equal(0f, platform.Transform.Position.Y, 4);
        // The platform's top is at y 0.25 and the box is 1 high, so it rests with its centre near
        // 0.75.
        Assert.True(heavy.Transform.Position.Y > 0.5f, "the heavy box rests on the kinematic platform");

        rb.IsKinematic = false;
        // Free fall for 0.2 s covers about 0.2, twice what the check below asks for.
        f.Steps(10);
        Assert.True(platform.Transform.Position.Y < -0.1f, "dynamic again, it falls");
    }

    [Fact]
    public void Only_a_body_without_fixed_rotation_tips_over_a_ledge()
    {
        using var f = new PhysicsFixture();
        // Tiles takes the top-left corner, so this ledge ends at x 0 and the other one at x 10.
        // The boxes span 0.2 before their edge and 0.8 beyond it, which puts their centres past
        // the support.
        f.Tiles("ledge", new Vector2(-5, 0), "#####");
        f.Tiles("other ledge", new Vector2(5, 0), "#####");
        // Each hangs over the right edge of its ledge with most of its width.
        var held = f.Box("held", new Vector2(0.3f, 0.5f), new Vector2(1, 1), dynamic: true);
        var free = f.Box("free", new Vector2(10.3f, 0.5f), new Vector2(1, 1), dynamic: true);
        // Only this body is changed; "held" keeps the fixed rotation that a body has by default.
        free.GetComponent<Rigidbody>()!.FixedRotation = false;
        f.Steps(100);

        Assert.Equal(0f, held.Transform.Rotation);
        // The sign depends on the direction of the turn, so only its size is checked.
        Assert.True(MathF.Abs(free.Transform.Rotation) > 10, $"turned {free.Transform.Rotation} degrees");
    }

    [Fact]
    public void The_body_follows_positions_the_game_sets_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(0, 0), new Vector2(1, 1), dynamic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(2, 0);
        f.Steps(10);
        // 2 units a second for 10 steps of 0.02 s gives 0.4, and the same distance is added to the
        // new position after the jump below.
        Assert.Equal(0.4f, box.Transform.Position.X, 3);

        box.Transform.Position = new Vector3(5, 1, 0);
        f.Steps(10);
        Assert.Equal(5.4f, box.Transform.Position.X, 3);
        Assert.Equal(1f, box.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(2, 0), rb.Velocity);
    }

    [Fact]
    public void A_child_collider_moves_with_its_parent_body_and_reports_to_both()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("zone", new Vector2(0, -2), new Vector2(4, 1), trigger: true);
        var parent = new GameObject("parent");
        // The parent has a body but no collider, so an entry in its log can only come from the
        // child's contact.
        parent.AddComponent<Rigidbody>();
        var parentLog = parent.AddComponent<ContactLog>();
        var child = new GameObject("feet");
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.2f) });
        child.SetParent(parent);
        f.Scene.Add(parent);
        // The child's lower face starts at y -0.6 and the zone's top is at -1.5. Falling that 0.9
        // takes about 0.43 s, and 30 steps give 0.6 s.
        f.Steps(30);

        Assert.Contains("begin trigger zone", parentLog.Entries);
        Assert.Same(parent.GetComponent<Rigidbody>(), child.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(parent.Transform.Position.Y - 0.5f, child.Transform.Position.Y, 4);
        Assert.NotNull(zone);
    }

    [Fact]
    public void A_collider_moved_under_a_body_moves_with_it_and_leaves_it_again()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Box("carrier", new Vector2(0, 0), new Vector2(1, 1), dynamic: true);
        var rb = carrier.GetComponent<Rigidbody>()!;
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(0, 1);
        var load = f.Box("load", new Vector2(3, 0), new Vector2(0.5f, 0.5f));
        // Made without a body of its own and with no parent, so there is nothing to attach to yet.
        Assert.Null(load.AttachedRigidbody);

        load.GameObject.SetParent(carrier.GameObject, keepWorldPlacement: true);
        f.Steps(50);
        Assert.Same(rb, load.AttachedRigidbody);
        Assert.Equal(1f, load.Transform.Position.Y, 2);
        // The ray checks the collision shape and not just the transform: the load's centre is at y
        // 1 and half its height is 0.25.
        Assert.Equal(1.25f, f.World.Raycast(new Vector2(3, 5), -Vector2.UnitY, 10).Point.Y, 2);

        // The carrier keeps rising for another second, so a load that was still attached would end
        // near y 2.
        load.GameObject.SetParent(null, keepWorldPlacement: true);
        f.Steps(50);
        Assert.Null(load.AttachedRigidbody);
        Assert.Equal(1f, load.Transform.Position.Y, 2);
    }

    [Fact]
    public void Destroyed_objects_and_scene_loads_leave_no_bodies_behind()
    {
        using var f = new PhysicsFixture();
        var floor = f.Tiles("floor", new Vector2(-5, 0), "##########");
        var floorLog = floor.GameObject.AddComponent<ContactLog>();
        var box = f.Box("box", new Vector2(0, 0.5f), new Vector2(1, 1), dynamic: true);
        f.Box("zone", new Vector2(3, 2), new Vector2(1, 1), trigger: true);
        f.Steps(2);
        // One body each for the floor, the box and the trigger zone.
        Assert.Equal(3, f.World.BodyCount);
        Assert.Contains("begin solid box", floorLog.Entries);

        f.Runtime.Destroy(box.GameObject);
        f.Steps(1);
        Assert.Equal(2, f.World.BodyCount);
        // The object left at the end of that frame; the next step ends its contact.
        f.Steps(1);
        Assert.Equal("end solid box", floorLog.Entries[^1]);
        Assert.Equal(1, floorLog.Count("end solid box"));

        // The new scene adds nothing, so a body left in the count would belong to the old one.
        f.Runner.LoadScene("Empty", _ => { });
        f.Steps(1);
        Assert.Equal(0, f.World.BodyCount);
        Assert.False(f.World.Raycast(new Vector2(0, 5), -Vector2.UnitY, 10));
    }

    /// <summary>
    /// Runs a crowded scene for 150 steps and returns its state digest with the contact entries
    /// joined in the order the boxes were made. The tuple compares by value, so two runs are equal
    /// only if both parts match.
    /// </summary>
    private static (ulong Digest, string Contacts) BoxesOnTiles()
    {
        using var f = new PhysicsFixture();
        f.Tiles("floor", new Vector2(-10, 0), "....................", "####################", "#..#..#..##..#..#..#");
        var logs = new List<ContactLog>();
        for (var i = 0; i < 12; i++)
        {
            // Position, direction and rotation vary with the index so that many kinds of contact
            // occur. Box 4, for example, starts at (-2.8, 3), moves right at 3 and is free to
            // turn.
            var box = f.Box($"b{i}", new Vector2(-8 + i * 1.3f, 2 + i % 3), new Vector2(0.7f, 0.7f), dynamic: true);
            box.GetComponent<Rigidbody>()!.Velocity = new Vector2(i % 2 == 0 ? 3 : -3, 0);
            box.GetComponent<Rigidbody>()!.FixedRotation = i % 3 == 0;
            logs.Add(box.GameObject.AddComponent<ContactLog>());
        }
        f.Steps(150);
        return (f.Runtime.StateDigest(), string.Join("|", logs.SelectMany(l => l.Entries)));
    }

    [Fact]
    public void The_same_scene_gives_the_same_motion_and_contacts_every_run()
    {
        var first = BoxesOnTiles();
        Assert.Equal(first, BoxesOnTiles());
    }

    [Fact]
    public void Runtimes_stepping_on_different_threads_do_not_disturb_each_other()
    {
        // Tests run side by side, and a tool may run rooms on worker threads: physics keeps no shared scratch state.
        var expected = BoxesOnTiles();
        var results = new (ulong, string)[24];
        // Each run builds its own fixture and writes only its own slot of the array, so the test
        // needs no lock. The expected value was computed beforehand with nothing running beside it
        // in this test.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 12 }, i => results[i] = BoxesOnTiles());
        Assert.All(results, r => Assert.Equal(expected, r));
    }

    [Fact]
    public void Drawing_positions_lie_between_the_two_latest_steps()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("box", new Vector2(0, 0), new Vector2(1, 1), dynamic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(3, 0);
        for (var i = 0; i < 12; i++)
        {
            f.Runner.Step();
            var drawn = rb.InterpolatedPosition.X;
            var stepped = box.Transform.Position.X;
            // One step moves the body 3 x 0.02 = 0.06, so the drawn position may trail the stepped
            // one by that much and must not lead it. The 1e-4 allows for float rounding.
            Assert.InRange(drawn, stepped - 3 * Time.FixedDeltaTime - 1e-4f, stepped + 1e-4f);
        }
    }
}
