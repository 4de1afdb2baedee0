using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

/// <summary>Ladders, ladder-end platforms, ropes and sliders, on real physics.</summary>
public class ClimbingTests
{
    /// <summary>A ladder one tile wide at x = 0 standing on the floor, <paramref name="height"/> high.</summary>
    private static void AddLadder(Scene s, float height = 6) =>
        TestRoom.AddBox(s, "Ladder", 0, height / 2, 1, height, GameLayers.Climbing, Player.LadderTag, trigger: true);

    [Fact]
    public void On_a_ladder_the_character_climbs_with_up_and_down_and_hangs_without_input()
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddLadder(s);
            TestRoom.AddCharacter(s, 0.3f, TestRoom.StandingY());
        });
        room.Land();
        // At the ladder's foot the ladder holds the character, but it does not take the climbing pose.
        Assert.Equal(0f, room.Body.GravityScale);
        Assert.False(room.Animator.GetBool("Climbing"));
        Assert.Equal(0.3f, room.Position.X, 3);

        room.Character.moveUp();
        room.Runner.RunSeconds(0.3f);
        Assert.Equal(8f, room.Velocity.Y);
        Assert.Equal(0f, room.Position.X, 3);
        Assert.True(room.Animator.GetBool("Climbing"));
        Assert.Equal(1f, room.Animator.Speed);
        Assert.InRange(room.Position.Y, 2.5f, 3.4f);

        room.Character.CancelMoveUp();
        room.Step();
        var hanging = room.Position;
        room.Step(30);
        Assert.Equal(hanging, room.Position);
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.Equal(0f, room.Body.GravityScale);
        Assert.Equal(0f, room.Animator.Speed);
        Assert.True(room.Animator.GetBool("Climbing"));

        room.Character.moveDown();
        room.Step(5);
        Assert.Equal(-8f, room.Velocity.Y);
        room.Runner.RunSeconds(1);
        Assert.True(room.Character.isOnGroundThisUpdate);
        Assert.False(room.Animator.GetBool("Climbing"));
    }

    // Every phase of the 60 frames a second against the 50 physics steps a second.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_jump_with_the_on_screen_control_at_a_ladders_foot_is_an_ordinary_jump(int phase)
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddLadder(s);
            TestRoom.AddCharacter(s, 0, TestRoom.StandingY());
        });
        room.Land();
        room.Step(phase);
        var start = room.Position.Y;
        room.Character.MobileJumpButtonPress();
        var apex = start;
        var fell = false;
        Assert.True(room.Runner.RunUntil(() =>
        {
            apex = MathF.Max(apex, room.Position.Y);
            fell |= room.Velocity.Y < 0;
            return fell && room.Character.isOnGroundThisUpdate;
        }, 200));
        Assert.InRange(apex - start, 2.8f, 3.3f);
        Assert.False(room.Character.isJumping);
    }

    [Fact]
    public void Where_a_ladder_and_a_rope_meet_only_the_ladder_rule_acts()
    {
        // The on-screen jump on ground inside a rope does not let go of the rope; only the ladder's
        // precedence keeps the rope from holding the jumping character.
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddLadder(s);
            TestRoom.AddBox(s, "Rope", 0, 3, 0.4f, 6, GameLayers.ClimbingRope, Player.RopeTag, trigger: true);
            TestRoom.AddCharacter(s, 0, TestRoom.StandingY());
        });
        room.Land();
        Assert.True(room.Character.isOnRope);
        var start = room.Position.Y;
        room.Character.MobileJumpButtonPress();
        room.Step();
        Assert.True(room.Character.isOnRope);
        var apex = start;
        Assert.True(room.Runner.RunUntil(() =>
        {
            apex = MathF.Max(apex, room.Position.Y);
            return room.Velocity.Y < 0;
        }, 120));
        Assert.InRange(apex - start, 2.8f, 3.3f);
    }

    /// <summary>
    /// A ladder from the floor up through a one-tile ladder-end platform (a tile layer) whose top is at
    /// y = 4, with an ordinary upper floor to its right.
    /// </summary>
    private static TestRoom LadderEndRoom(float characterY) => new(s =>
    {
        TestRoom.AddFloor(s);
        AddLadder(s, height: 4.5f);
        var end = s.CreateObject("Ladder end");
        end.Layer = GameLayers.Ground;
        end.Transform.Position = new Vector3(-0.5f, 4, 0);
        end.AddComponent<Rigidbody>().BodyType = BodyType.Static;
        end.AddComponent<CompositeCollider>().SetCells(1, 1, new[] { true });
        end.AddComponent<LadderEndAndBeggining>();
        TestRoom.AddBox(s, "Upper floor", 3, 3.5f, 5, 1);
        TestRoom.AddCharacter(s, 0, characterY);
    });

    private static CompositeCollider LadderEnd(TestRoom room) => room.Runtime.FindObject("Ladder end")!.GetComponent<CompositeCollider>()!;

    [Fact]
    public void A_ladder_end_holds_a_character_without_input_and_lets_it_down_with_down_held()
    {
        using var room = LadderEndRoom(TestRoom.StandingY(4));
        room.Land();
        room.Step(30);
        Assert.False(LadderEnd(room).IsTrigger);
        TestRoom.AssertNear(new Vector3(0, TestRoom.StandingY(4), 0), room.Position);

        room.Character.moveDown();
        room.Step(3);
        Assert.True(LadderEnd(room).IsTrigger);
        room.Runner.RunSeconds(1);
        Assert.True(room.Position.Y < 3 - TestRoom.CharacterSize.Y / 2, $"The character should be below the platform, at {room.Position}.");
        Assert.False(LadderEnd(room).IsTrigger);
    }

    [Fact]
    public void Climbing_up_opens_the_ladder_end_from_below_and_it_is_solid_again_once_left()
    {
        using var room = LadderEndRoom(TestRoom.StandingY());
        room.Land();
        room.Character.moveUp();
        Assert.True(room.Runner.RunUntil(() => LadderEnd(room).IsTrigger, 120));
        Assert.True(room.Runner.RunUntil(() => !LadderEnd(room).IsTrigger, 120));
        Assert.True(room.Position.Y - TestRoom.CharacterSize.Y / 2 > 4, $"The character should be above the platform, at {room.Position}.");
        room.Character.CancelMoveUp();
        room.Character.moveRight();
        Assert.True(room.Runner.RunUntil(() => room.Position.X > 2, 120));
        room.Character.CancelMoveRight();
        room.Step(10);
        Assert.False(LadderEnd(room).IsTrigger);
        Assert.True(room.Character.isOnGroundThisUpdate);
        Assert.InRange(room.Position.Y, 4.7f, 4.8f);
    }

    /// <summary>
    /// A rope at x = 2: its trigger (tagged "Rope") reaches from the floor to y = 8, the part that holds
    /// the character (layer "ClimbingRope") only from y = 3 up.
    /// </summary>
    private static void AddRope(Scene s, float x = 2)
    {
        TestRoom.AddBox(s, "Rope", x, 4, 0.4f, 8, Layers.IgnoreRays, Player.RopeTag, trigger: true);
        TestRoom.AddBox(s, "Rope hold", x, 5.5f, 0.4f, 5, GameLayers.ClimbingRope, trigger: true);
    }

    [Fact]
    public void A_rope_catches_the_character_at_its_x_ignores_running_and_lets_go_only_by_a_jump()
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddRope(s);
            TestRoom.AddCharacter(s, 1, 5);
        });
        room.Character.moveRight();
        Assert.True(room.Runner.RunUntil(() => room.Character.isOnRope, 30));
        Assert.Equal(2f, room.Position.X);
        room.Step(20);
        var hanging = room.Position;
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.Equal(0f, room.Body.GravityScale);
        Assert.True(room.Animator.GetBool("Climbing"));
        room.Step(20);
        Assert.Equal(hanging, room.Position);

        room.Character.CancelMoveRight();
        room.Character.MobileJumpButtonPress();
        room.Step();
        Assert.Equal(19f, room.Velocity.Y);
        Assert.False(room.Character.isOnRope);
        Assert.True(room.Character.isExitingRope);

        // Up and back down through the same rope: it does not catch the character again.
        room.Land();
        Assert.Equal(2f, room.Position.X, 3);
        Assert.True(room.Character.isExitingRope);
        room.Character.moveRight();
        Assert.True(room.Runner.RunUntil(() => !room.Character.isExitingRope, 60));
        Assert.False(room.Character.isOnRope);

        // Back in, it is caught again by a jump into the part that holds.
        room.Character.CancelMoveRight();
        room.Character.moveLeft();
        Assert.True(room.Runner.RunUntil(() => room.Character.isOnRope, 60));
        room.Character.CancelMoveLeft();
        room.Character.MobileJumpButtonPress();
        room.Step();
        Assert.True(room.Runner.RunUntil(() => room.Body.GravityScale == 0 && room.Velocity.Y == 0, 60));
        Assert.True(room.Position.Y > 2, $"The rope should hold the character above its foot, at {room.Position}.");
    }

    public enum Leaving { JumpOffTheRope, DieOnTheLadder, DieOnTheRope, HaltOnTheLadder }

    [Theory]
    [InlineData(Leaving.JumpOffTheRope)]
    [InlineData(Leaving.DieOnTheLadder)]
    [InlineData(Leaving.DieOnTheRope)]
    [InlineData(Leaving.HaltOnTheLadder)]
    public void The_climbing_pose_ends_when_the_character_leaves_its_hold(Leaving how)
    {
        var onRope = how is Leaving.JumpOffTheRope or Leaving.DieOnTheRope;
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            if (onRope) AddRope(s);
            else AddLadder(s);
            TestRoom.AddCharacter(s, onRope ? 2 : 0, onRope ? 5 : TestRoom.StandingY());
        });
        if (onRope) Assert.True(room.Runner.RunUntil(() => room.Character.isOnRope, 30));
        else
        {
            room.Land();
            room.Character.moveUp();
            room.Runner.RunSeconds(0.3f);
            room.Character.CancelMoveUp();
        }
        room.Step(5);
        Assert.True(room.Animator.GetBool("Climbing"), "held in the air, the character takes the climbing pose");

        switch (how)
        {
            case Leaving.JumpOffTheRope:
                room.Character.MobileJumpButtonPress();
                break;
            case Leaving.DieOnTheLadder or Leaving.DieOnTheRope:
                room.Character.PlayerDie();
                break;
            case Leaving.HaltOnTheLadder:
                room.Character.Halt();
                break;
        }
        room.Step(3);
        Assert.False(room.Animator.GetBool("Climbing"));
    }

    [Fact]
    public void Beyond_the_part_that_holds_the_character_falls_straight_down_the_rope()
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddRope(s);
            TestRoom.AddCharacter(s, 2.3f, 6);
        });
        room.Step(3);
        Assert.True(room.Character.isOnRope);
        room.Character.moveDown();
        room.Character.moveRight();
        Assert.True(room.Runner.RunUntil(() => room.Body.GravityScale != 0, 120));
        Assert.True(room.Velocity.Y < 0);
        room.Land();
        TestRoom.AssertNear(new Vector3(2, TestRoom.StandingY(), 0), room.Position);
        Assert.Equal(0f, room.Velocity.X);
        Assert.True(room.Character.isOnRope);
    }

    /// <summary>A slider at x = 5, on the layer "Slider" and tagged "Slider", from <paramref name="bottom"/> to y = 9.</summary>
    private static void AddSlider(Scene s, float bottom) =>
        TestRoom.AddBox(s, "Slider", 5, (bottom + 9) / 2, 1, 9 - bottom, GameLayers.Slider, Player.SliderTag, trigger: true);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(2.5f, false)]
    public void Entering_a_slider_in_the_air_takes_all_control_and_a_jump_press_waits_for_the_slide_to_end(float sliderBottom, bool jumps)
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddSlider(s, sliderBottom);
            TestRoom.AddCharacter(s, 4, 7);
        });
        room.Character.moveRight();
        Assert.True(room.Runner.RunUntil(() => room.Character.isOnSlider, 30));
        Assert.Equal(5f, room.Position.X);
        room.Character.MobileJumpButtonPress();
        room.Step(5);
        Assert.Equal(0f, room.Velocity.X);
        Assert.True(room.Velocity.Y < 0);
        Assert.Equal(TestRoom.CharacterGravityScale, room.Body.GravityScale);
        Assert.Equal(5f, room.Position.X);
        Assert.Equal(0f, room.Character.horizontalMoveForce);
        Assert.False(room.Animator.GetBool("Climbing"));
        Assert.True(room.Character.mobileJumpButtonPressed);

        // Right is still held: on the floor inside the slider the character runs out of it. The first
        // step after the slide uses the waiting press: a jump on ground, dropped in the air.
        Assert.True(room.Runner.RunUntil(() => !room.Character.isOnSlider, 300));
        Assert.False(room.Character.mobileJumpButtonPressed);
        Assert.Equal(jumps, room.Velocity.Y > 10);
        Assert.Equal(jumps, room.Character.isOnGroundThisUpdate);
    }

    [Fact]
    public void Walking_into_a_slider_on_the_ground_does_nothing()
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            AddSlider(s, 0);
            TestRoom.AddCharacter(s, 3, TestRoom.StandingY());
        });
        room.Land();
        room.Character.moveRight();
        var last = room.Position.X;
        for (var i = 0; i < 40; i++)
        {
            room.Step();
            Assert.False(room.Character.isOnSlider);
            Assert.False(room.Animator.GetBool("Climbing"));
            Assert.Equal(8f, room.Velocity.X);
            Assert.InRange(room.Position.X - last, 0f, 0.2f);
            last = room.Position.X;
        }
        Assert.True(last > 6);
    }

    /// <summary>
    /// Room1's middle floor in small: a floating block 3 to 4 above the floor, a ladder standing flush
    /// on its end (its right end when <paramref name="side"/> is +1, its left end when -1), and the
    /// character jumping at the block's end from the far side, at every distance from a standing
    /// start, pressed against the end while up or down is held.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, -1)]
    [InlineData(-1, 1)]
    [InlineData(-1, -1)]
    public void Jumping_at_a_blocks_end_beside_a_flush_ladder_never_snaps_into_the_block(int side, int vertical)
    {
        // The block ends at x = 0: it lies left of 0 for side +1, right of it for side -1.
        var blockCentre = -2f * side;
        var block = new Bounds2(new Vector2(blockCentre - 2, 3), new Vector2(blockCentre + 2, 4));
        var pressedAgainstTheEnd = 0;
        for (var distance = 0.4f; distance < 3.2f; distance += 0.1f)
        {
            using var room = new TestRoom(s =>
            {
                TestRoom.AddFloor(s);
                TestRoom.AddBox(s, "Block", blockCentre, 3.5f, 4, 1);
                TestRoom.AddBox(s, "Ladder", -0.5f * side, 7, 1, 6, GameLayers.Climbing, Player.LadderTag, trigger: true);
                TestRoom.AddCharacter(s, side * distance, TestRoom.StandingY());
            });
            room.Land();
            if (side > 0) room.Character.moveLeft();
            else room.Character.moveRight();
            if (vertical > 0) room.Character.moveUp();
            else room.Character.moveDown();
            room.Character.MobileJumpButtonPress();
            var collider = room.Character.GetComponent<Collider>()!;
            for (var frame = 0; frame < 60; frame++)
            {
                room.Step();
                var b = collider.Bounds;
                var overlapX = MathF.Min(b.Max.X, block.Max.X) - MathF.Max(b.Min.X, block.Min.X);
                var overlapY = MathF.Min(b.Max.Y, block.Max.Y) - MathF.Max(b.Min.Y, block.Min.Y);
                Assert.False(overlapX > 0.03f && overlapY > 0.03f,
                    $"From {distance:0.0} away, frame {frame}: the character stands in the block at {room.Position}.");
                if (overlapY > 0.03f && MathF.Abs(side > 0 ? b.Min.X : b.Max.X) < 0.05f) pressedAgainstTheEnd++;
            }
        }
        // The fixture is only worth something if some of the jumps really press against the end.
        Assert.True(pressedAgainstTheEnd > 0);
    }
}
