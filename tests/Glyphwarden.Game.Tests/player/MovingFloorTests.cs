/*
 * Runs the character on moving floors with the real physics and checks the speed they add, which
 * foot finds them and when they are solid. AddMovingFloor makes the belt, and each test builds its
 * room around it, lets the character settle where it has to stand, and then steps frame by frame.
 * A belt is a trigger while the character is below it and turns solid with a delay once the
 * character is level or higher, so the jump and delay tests depend on the order of the heights the
 * character passes through.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

/// <summary>Moving floors carrying the character, on real physics.</summary>
public class MovingFloorTests
{
    /// <summary>A moving floor from x = 0 to 6 with its top at y = 0.</summary>
    private static void AddMovingFloor(Scene s, MovingSide side, float centreY = -0.5f, float height = 1)
    {
        // The default centre of -0.5 and height of 1 put the top at y = 0, level with
        // TestRoom.AddFloor. A caller that changes one must work out the other: the top is centreY
        // + height / 2.
        var box = TestRoom.AddBox(s, "Moving floor", 3, centreY, 6, height, GameLayers.Ground, Player.MovingFloorTag);
        box.GameObject.AddComponent<Animator>();
        box.GameObject.AddComponent<MovingFloor>().movingSide = side;
    }

    /// <summary>
    /// The belt gives 2 to its side and running gives 8 to the input's side, and the two are
    /// summed: 2 + 8 = 10, 2 - 8 = -6 and -2 + 8 = 6.
    /// </summary>
    [Theory]
    [InlineData(MovingSide.Right, 0, 2)]
    [InlineData(MovingSide.Left, 0, -2)]
    [InlineData(MovingSide.Right, 1, 10)]
    [InlineData(MovingSide.Right, -1, -6)]
    [InlineData(MovingSide.Left, 1, 6)]
    public void A_moving_floor_adds_its_push_to_the_running_speed_without_changing_running_or_facing(MovingSide side, int input, float vx)
    {
        using var room = new TestRoom(s =>
        {
            AddMovingFloor(s, side);
            TestRoom.AddCharacter(s, 3, TestRoom.StandingY());
        });
        room.Land();
        // One call is enough: the run goes on through the ten frames with no further input.
        if (input > 0) room.Character.moveRight();
        if (input < 0) room.Character.moveLeft();
        for (var i = 0; i < 10; i++)
        {
            room.Step();
            // The speed is compared exactly in every frame, so a push that piled up from frame to
            // frame would fail in the second one.
            Assert.Equal(vx, room.Velocity.X);
            Assert.Equal(input != 0, room.Animator.GetBool("Running"));
            Assert.Equal(input < 0 ? -1f : 1f, room.Character.Transform.LocalScale.X);
        }
        // Ten frames are eight or nine physics steps.
        Assert.Equal(3 + vx * 10 / 60f, room.Position.X, MathF.Abs(vx) * 0.02f + 0.01f);
    }

    // A Right moving floor from x = 0 to 6 between ordinary floors; the character's centre 0.2 off a
    // seam puts one foot over each side of it.
    [Theory]
    [InlineData(true, -0.2f, 0, "Floor")]
    [InlineData(false, -0.2f, 2, "Moving floor")]
    [InlineData(true, 5.8f, 2, "Moving floor")]
    public void The_right_foot_is_probed_only_when_nothing_is_under_the_left_one(bool floorOnTheLeft, float x, float vx, string probed)
    {
        using var room = new TestRoom(s =>
        {
            if (floorOnTheLeft) TestRoom.AddFloor(s, -6, 0);
            AddMovingFloor(s, MovingSide.Right);
            TestRoom.AddFloor(s, 6, 12, name: "Floor on the right");
            TestRoom.AddCharacter(s, x, TestRoom.StandingY());
        });
        room.Land();
        room.Step();
        Assert.Equal(vx, room.Velocity.X);
        Assert.Equal(probed, room.Character.hit.Collider?.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_character_jumps_up_through_a_moving_floor_and_lands_on_it(bool onItsFeet)
    {
        var standing = onItsFeet ? 0 : TestRoom.StandingY();
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            // A thin belt with its top 2.5 above the floor.
            AddMovingFloor(s, MovingSide.Left, centreY: 2.375f, height: 0.25f);
            TestRoom.AddCharacter(s, 3, standing, onItsFeet: onItsFeet);
        });
        room.Land();
        var belt = room.Runtime.FindObject("Moving floor")!.GetComponent<Collider>()!;
        // The belt was built solid and has become a trigger by now, which lets the character rise
        // through it instead of striking its underside.
        Assert.True(belt.IsTrigger);
        room.Character.MobileJumpButtonPress();
        // Waiting for the fall first keeps the ground test from being met by the floor the
        // character has just left.
        Assert.True(room.Runner.RunUntil(() => room.Velocity.Y < 0, 120));
        Assert.True(room.Runner.RunUntil(() => room.Character.isOnGroundThisUpdate, 120));
        room.Step(5);
        Assert.False(belt.IsTrigger);
        Assert.InRange(room.Position.Y, standing + 2.5f - 0.05f, standing + 2.5f + 0.05f);
        Assert.Equal(-2f, room.Velocity.X);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void One_frame_level_with_the_floor_turns_it_solid_for_one_frame_a_tenth_of_a_real_second_later(bool paused)
    {
        using var room = new TestRoom(s =>
        {
            AddMovingFloor(s, MovingSide.Right, centreY: 0, height: 0.25f);
            // Weightless and 30 to the side, the character never touches the belt, so only its
            // height can have an effect.
            TestRoom.AddCharacter(s, 30, -5, gravityScale: 0);
        });
        room.Step(3);
        var belt = room.Runtime.FindObject("Moving floor")!.GetComponent<Collider>()!;
        Assert.True(belt.IsTrigger);
        if (paused) room.Runtime.Time.TimeScale = 0;

        var character = room.Character.Transform;
        var below = character.Position;
        character.Position = below with { Y = 5 };
        room.Step();
        character.Position = below;
        var solidFrames = new List<int>();
        for (var frame = 1; frame <= 20; frame++)
        {
            room.Step();
            if (!belt.IsTrigger) solidFrames.Add(frame);
        }
        // The single frame at y = 5 starts a wait of 0.1 s, which is six frames at 1/60 s. The
        // frame after it was spent below again, and its own wait ends in frame 7 and makes the
        // belt a trigger once more. Pausing changes nothing, as the wait is in real time.
        Assert.Equal([6], solidFrames);
    }
}
