/*
 * Tests how the on-screen control buttons reach the character, from a button edge to its velocity,
 * facing and running animation. ControlsRoom builds a weightless character in the air with the
 * buttons and a ButtonsManager, and Control finds a button by its object name. A test presses or
 * releases a button, then calls Step, because the character takes the input up in the next frame.
 * The move forces are read from the character and the resulting speed from the room.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

public class ControlsTests
{
    /// <summary>A room with the five on-screen controls under "Controls", wired by a ButtonsManager.</summary>
    private static TestRoom ControlsRoom() => new(s =>
    {
        // With no gravity and no floor, the vertical speed stays at zero unless the code under
        // test changes it.
        TestRoom.AddCharacter(s, 0, 5, gravityScale: 0);
        var controls = s.CreateObject("Controls");
        foreach (var name in new[] { "Up", "Down", "Left", "Right", "Jump" })
            s.CreateObject(name, controls).AddComponent<Button>();
        s.CreateObject("Buttons").AddComponent<ButtonsManager>();
    });

    private static Button Control(TestRoom room, string name) =>
        room.Runtime.FindObject(name)!.GetComponent<Button>()!;

    // Each step is a control and an edge: "L+" left pressed, "R-" right released.
    [Theory]
    [InlineData("L+", -1, 0)]
    [InlineData("R+", 1, 0)]
    [InlineData("L+ L-", 0, 0)]
    [InlineData("L+ R+ L-", 1, 0)]
    [InlineData("L+ R+ R-", 0, 0)]
    [InlineData("R+ L+ L-", 0, 0)]
    [InlineData("R+ L+ R-", -1, 0)]
    [InlineData("U+", 0, 1)]
    [InlineData("U+ D+ U-", 0, -1)]
    [InlineData("U+ D+ D-", 0, 0)]
    [InlineData("D+ U+ D-", 0, 1)]
    [InlineData("U+ R+ U-", 1, 0)]
    public void A_release_clears_its_axis_only_when_the_opposite_was_not_pressed_after_it(string edges, int horizontal, int vertical)
    {
        using var room = ControlsRoom();
        foreach (var edge in edges.Split(' '))
        {
            // The first letter picks the button and the second the edge; D takes the default arm.
            var button = Control(room, edge[0] switch { 'L' => "Left", 'R' => "Right", 'U' => "Up", _ => "Down" });
            if (edge[1] == '+') button.Press();
            else button.Release();
            // Each edge gets its own frame. In "L+ R+ L-" the force goes -1, then 1, and stays 1
            // because Right was pressed after Left; in "L+ R+ R-" it ends at 0 although Left is
            // still held.
            room.Step();
        }
        Assert.Equal(horizontal, room.Character.horizontalMoveForce);
        Assert.Equal(vertical, room.Character.verticalMoveForce);
        // A full horizontal force of 1 gives a running speed of 8 units a second.
        Assert.Equal(horizontal * 8f, room.Velocity.X);
    }

    [Fact]
    public void The_character_runs_while_a_control_is_held_stops_at_once_and_faces_right_when_not_running_left()
    {
        using var room = ControlsRoom();
        var left = Control(room, "Left");
        for (var i = 0; i < 5; i++)
        {
            room.Step();
            Assert.Equal(0f, room.Velocity.X);
            Assert.False(room.Animator.GetBool("Running"));
            Assert.Equal(new Vector3(1, 1, 0), room.Character.Transform.LocalScale);
        }

        left.Press();
        room.Step();
        Assert.Equal(-8f, room.Velocity.X);
        Assert.True(room.Animator.GetBool("Running"));
        Assert.Equal(-1f, room.Character.Transform.LocalScale.X);
        Assert.Equal(1f, room.Animator.Speed);

        left.Release();
        room.Step();
        Assert.Equal(0f, room.Velocity.X);
        Assert.False(room.Animator.GetBool("Running"));
        // Facing is not remembered: once the left run ends, the scale goes back to 1.
        Assert.Equal(1f, room.Character.Transform.LocalScale.X);

        Control(room, "Right").Press();
        room.Step();
        Assert.Equal(8f, room.Velocity.X);
        Assert.Equal(1f, room.Character.Transform.LocalScale.X);
    }

    [Fact]
    public void Input_waits_for_the_next_frame_and_the_jump_control_only_records_a_press()
    {
        using var room = ControlsRoom();
        Control(room, "Right").Press();
        Assert.Equal(0f, room.Velocity.X);
        Control(room, "Jump").Press();
        Assert.True(room.Character.mobileJumpButtonPressed);
        Control(room, "Jump").Release();
        // Releasing Jump leaves the recorded press in place; it is the next frame that uses it up.
        Assert.True(room.Character.mobileJumpButtonPressed);
        room.Step();
        Assert.Equal(8f, room.Velocity.X);
        // Pressed in the air: dropped, not kept for a landing.
        Assert.False(room.Character.mobileJumpButtonPressed);
        Assert.Equal(0f, room.Velocity.Y);
    }

    [Fact]
    public void A_manager_in_a_room_without_a_character_does_nothing()
    {
        using var room = new TestRoom(s =>
        {
            var controls = s.CreateObject("Controls");
            s.CreateObject("Left", controls).AddComponent<Button>();
            // The manager sits on the parent of the controls here, with one button present and no
            // character to drive.
            controls.AddComponent<ButtonsManager>();
        });
        Control(room, "Left").Press();
        room.Step();
        Assert.Empty(room.Runtime.Log.Errors);
    }
}
