using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// Steers the character in a room: the bound direction keys, buttons and the left stick hold the
/// on-screen direction controls, the jump keys press the on-screen jump control (so a jump is the
/// same on every device), and the virtual-jump keys hold the virtual button the character also
/// reads. Out of play (paused, over a panel, waiting for a binding) every held control is let go.
/// </summary>
internal sealed class RoomSteering
{
    private static readonly ControlAction[] directionActions = [ControlAction.Left, ControlAction.Right, ControlAction.Up, ControlAction.Down];

    private readonly Runtime runtime;
    private readonly ControlRouter controls;
    private readonly bool[] directionHeld = new bool[4];
    private bool jumpHeld;

    // The scene whose on-screen controls the held directions pressed.
    private Scene? directionsScene;

    public RoomSteering(Runtime runtime, ControlRouter controls)
    {
        this.runtime = runtime;
        this.controls = controls;
    }

    /// <summary>The four directions (left, right, up, down) the bindings and the stick hold, and those tapped between two frames.</summary>
    public static void ReadDirections(in InputFrame frame, Span<bool> held, Span<bool> tapped)
    {
        var stick = frame.Pad.ThumbSticks.Left;
        Span<bool> stickHeld = [stick.X <= -InputFrame.StickThreshold, stick.X >= InputFrame.StickThreshold, stick.Y >= InputFrame.StickThreshold, stick.Y <= -InputFrame.StickThreshold];
        for (var i = 0; i < 4; i++)
        {
            held[i] = frame.BoundHeld(directionActions[i]) || stickHeld[i];
            tapped[i] = frame.BoundTapped(directionActions[i]);
        }
    }

    /// <summary>Presses and releases the room's controls for this frame; <paramref name="play"/> is false when nothing may reach the character.</summary>
    public void Steer(in InputFrame frame, bool play, ReadOnlySpan<bool> held, ReadOnlySpan<bool> tapped)
    {
        // A direction held through a scene load (a death, a room exit) holds the new scene's control too.
        if (!ReferenceEquals(runtime.ActiveScene, directionsScene))
        {
            directionsScene = runtime.ActiveScene;
            for (var i = 0; i < 4; i++)
                if (directionHeld[i]) Press(i, frame.Recorded);
        }
        // Releases first, so that swapping directions within one frame ends on the new one.
        for (var i = 0; i < 4; i++)
            if (directionHeld[i] && !(play && held[i])) { directionHeld[i] = false; Release(i, frame.Recorded); }
        for (var i = 0; i < 4; i++)
            if (play && !directionHeld[i] && held[i]) { directionHeld[i] = true; Press(i, frame.Recorded); }
        for (var i = 0; i < 4; i++)
            if (play && !directionHeld[i] && tapped[i]) { Press(i, frame.Recorded); Release(i, frame.Recorded); }

        var jump = play && frame.BoundHeld(ControlAction.Jump);
        if (jump && !jumpHeld) PressJump(frame.Recorded);
        else if (!jump && jumpHeld) controls.Release(ControlAction.Jump);
        else if (!jump && play && frame.BoundTapped(ControlAction.Jump))
        {
            PressJump(frame.Recorded);
            controls.Release(ControlAction.Jump);
        }
        jumpHeld = jump;

        var input = runtime.Input;
        var virtualJump = play && frame.BoundHeld(ControlAction.VirtualJump);
        var virtualTapped = !virtualJump && play && frame.BoundTapped(ControlAction.VirtualJump);
        if ((virtualJump && !input.GetButton(GameControls.JumpButton)) || virtualTapped) frame.Recorded?.Invoke("button " + GameControls.JumpButton);
        if (virtualTapped) input.SetButton(GameControls.JumpButton, true);
        input.SetButton(GameControls.JumpButton, virtualJump);
    }

    private void PressJump(Action<string>? recorded)
    {
        if (controls.Press(ControlAction.Jump)) recorded?.Invoke("jump");
    }

    private void Press(int direction, Action<string>? recorded)
    {
        if (controls.Press(directionActions[direction])) recorded?.Invoke("press " + ReplayScript.Directions[direction]);
    }

    private void Release(int direction, Action<string>? recorded)
    {
        if (controls.Release(directionActions[direction])) recorded?.Invoke("release " + ReplayScript.Directions[direction]);
    }
}
