/*
 * Tests when the character counts as standing on ground and what a jump press does there, in the
 * air and on a rope. Each test builds a small room, usually waits in Land until the character
 * rests, presses jump by the button or the on-screen control, and reads speed and flags after the
 * next frame. The two controls differ: an on-screen press is a flag that the frame uses up and
 * that marks the character as jumping, while a button press is input that more than one rule can
 * see in the same frame.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

/// <summary>The ground test and the jump rule, on real physics.</summary>
public class RunAndJumpTests
{
    private static void PressJumpButton(TestRoom room)
    {
        // Pressed and released before a frame runs; the press still counts in the next frame.
        room.Runtime.Input.SetButton(GameControls.JumpButton, true);
        room.Runtime.Input.SetButton(GameControls.JumpButton, false);
    }

    // A box whose top is at y = 0 from x = 0 to 4, under one foot of the character only.
    [Theory]
    [InlineData(Layers.Default, "right", true)]
    [InlineData(Layers.Default, "left", false)]
    [InlineData(GameLayers.Ground, "left", true)]
    [InlineData(GameLayers.Ground, "right", true)]
    [InlineData(Layers.IgnoreRays, "right", false)]
    public void The_left_foot_sees_only_Ground_and_the_right_foot_every_layer_rays_see(int layer, string foot, bool onGround)
    {
        // Centre 0.2 beyond an edge: one foot 0.175 over the box, the other 0.575 off it.
        var x = foot == "right" ? -0.2f : 4.2f;
        using var room = new TestRoom(s =>
        {
            TestRoom.AddBox(s, "Box", 2, -0.5f, 4, 1, layer);
            TestRoom.AddCharacter(s, x, TestRoom.StandingY());
        });
        room.Step(20);
        // The character rests on the box in all the cases, also where it is not on ground, so the
        // layer decides what the feet see and not what holds the body up.
        TestRoom.AssertNear(new Vector3(x, TestRoom.StandingY(), 0), room.Position);
        Assert.Equal(onGround, room.Character.isOnGroundThisUpdate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_jump_from_the_ground_rises_about_three_tiles_and_lands_again(bool onItsFeet)
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            TestRoom.AddCharacter(s, 0, onItsFeet ? 0 : TestRoom.StandingY(), onItsFeet: onItsFeet);
        });
        room.Land();
        var start = room.Position.Y;
        PressJumpButton(room);
        room.Step();
        Assert.InRange(room.Velocity.Y, 18.5f, 19.5f);
        // Only the on-screen control sets isJumping; a jump by the button leaves it false.
        Assert.False(room.Character.isJumping);

        var apex = start;
        // The highest point is recorded inside the condition because that runs in every frame. The
        // speed test keeps the take-off from passing as the landing, as the ground test can still
        // be true just after the jump.
        Assert.True(room.Runner.RunUntil(() =>
        {
            apex = MathF.Max(apex, room.Position.Y);
            return room.Character.isOnGroundThisUpdate && room.Velocity.Y <= 0;
        }, 200));
        Assert.InRange(apex - start, 2.8f, 3.3f);
        room.Land();
        TestRoom.AssertNear(new Vector3(0, start, 0), room.Position);
    }

    [Theory]
    [InlineData("button, button")]
    [InlineData("button, on-screen")]
    [InlineData("on-screen, on-screen")]
    public void A_second_press_before_a_physics_step_has_run_adds_nothing(string presses)
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            TestRoom.AddCharacter(s, 0, TestRoom.StandingY());
        });
        room.Land();
        foreach (var press in presses.Split(", "))
        {
            if (press == "button") PressJumpButton(room);
            else room.Character.MobileJumpButtonPress();
            // Too short a frame for a physics step: the ground test still reads the floor it left.
            room.Runtime.Frame(0.001f);
        }
        // One jump gives about 19, so a second one added on top would read about 38. The wider
        // range after the full frame below leaves room for gravity.
        Assert.InRange(room.Velocity.Y, 18.5f, 19.5f);
        room.Step();
        Assert.InRange(room.Velocity.Y, 17f, 19.5f);
    }

    [Fact]
    public void The_on_screen_jump_marks_the_character_as_jumping_until_it_is_found_on_ground_again()
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            TestRoom.AddCharacter(s, 0, TestRoom.StandingY());
        });
        room.Land();
        room.Character.MobileJumpButtonPress();
        room.Step();
        Assert.True(room.Character.isJumping);
        Assert.False(room.Character.mobileJumpButtonPressed);
        Assert.InRange(room.Velocity.Y, 18.5f, 19.5f);
        // Found on ground again only on landing, also when the next frame runs no physics step.
        Assert.True(room.Character.isJumping);
        // While rising and when starting to fall the flag must hold, so it is checked on both
        // sides of the highest point before the landing clears it.
        Assert.True(room.Runner.RunUntil(() => room.Velocity.Y < 0, 200));
        Assert.True(room.Character.isJumping);
        room.Land();
        Assert.False(room.Character.isJumping);
    }

    [Fact]
    public void A_press_in_the_air_is_dropped_not_kept_for_the_landing()
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            TestRoom.AddCharacter(s, 0, 4);
        });
        room.Step(3);
        room.Character.MobileJumpButtonPress();
        room.Step();
        // The frame clears the press although no jump came of it. If it were kept, the character
        // would leap on landing and the ten frames after Land would show it.
        Assert.False(room.Character.mobileJumpButtonPressed);
        room.Land();
        room.Step(10);
        Assert.Equal(0f, room.Velocity.Y, 2);
        TestRoom.AssertNear(new Vector3(0, TestRoom.StandingY(), 0), room.Position);
    }

    /// <summary>
    /// With the button, the ground jump and the jump off the rope both see the press and add 19
    /// each, 38 in all, and the rope is let go. The on-screen press is gone after the first of
    /// them, which leaves 19.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void On_ground_and_on_a_rope_the_Jump_button_adds_twice_and_the_on_screen_control_once(bool onScreen, int jumps)
    {
        using var room = new TestRoom(s =>
        {
            TestRoom.AddFloor(s);
            // The rope reaches down to y = 0 at the character's own x, so it stands on the floor
            // and is on the rope at once.
            TestRoom.AddBox(s, "Rope", 0, 3, 0.4f, 6, GameLayers.ClimbingRope, Player.RopeTag, trigger: true);
            TestRoom.AddCharacter(s, 0, TestRoom.StandingY());
        });
        room.Land();
        Assert.True(room.Character.isOnRope);
        if (onScreen) room.Character.MobileJumpButtonPress();
        else PressJumpButton(room);
        room.Step();
        Assert.Equal(jumps * 19f, room.Velocity.Y);
        // The on-screen press is used up by the ground jump, so it does not let go of the rope.
        Assert.Equal(onScreen, room.Character.isOnRope);
        Assert.Equal(!onScreen, room.Character.isExitingRope);
    }
}
