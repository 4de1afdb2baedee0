using Glyphwarden.Engine;
using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// The keys over panels and on screens without a room, and the pause: the bound direction keys,
/// the arrows and the d-pad move the focus, Tab goes through it in reading order, Enter, Space and
/// gamepad A press what it is on. The pause keys click the room's pause button and close whatever
/// panel is on top (a second press resumes, never a second panel); Escape and B close the top
/// panel anywhere. A recording writes these as the keys that do the same, since a replay's keys act
/// as here.
/// </summary>
internal sealed class PanelNavigation
{
    private static readonly Keys[] arrows = [Keys.Left, Keys.Right, Keys.Up, Keys.Down];
    private static readonly string[] arrowNames = ["Left", "Right", "Up", "Down"];
    private static readonly Buttons[] dpad = [Buttons.DPadLeft, Buttons.DPadRight, Buttons.DPadUp, Buttons.DPadDown];
    private static readonly NavigationDirection[] directions = [NavigationDirection.Left, NavigationDirection.Right, NavigationDirection.Up, NavigationDirection.Down];

    private readonly Runtime runtime;
    private readonly ControlRouter controls;
    private readonly bool[] lastHeld = new bool[4];

    public PanelNavigation(Runtime runtime, ControlRouter controls)
    {
        this.runtime = runtime;
        this.controls = controls;
    }

    /// <summary>
    /// Which of the four directions went down this frame for the focus: the character's directions
    /// (<paramref name="held"/>, <paramref name="tapped"/>) and the arrows and the d-pad besides.
    /// Called every frame, so that a direction held into a panel does not move the focus.
    /// </summary>
    public void TrackDirections(in InputFrame frame, ReadOnlySpan<bool> held, ReadOnlySpan<bool> tapped, Span<bool> wentDown)
    {
        for (var i = 0; i < 4; i++)
        {
            var navHeld = held[i] || frame.Keyboard.IsKeyDown(arrows[i]) || frame.Pad.IsButtonDown(dpad[i]);
            var navTapped = tapped[i] || frame.Tapped(arrows[i]);
            wentDown[i] = (navHeld && !lastHeld[i]) || (!navHeld && navTapped);
            lastHeld[i] = navHeld;
        }
    }

    /// <summary>Pauses, closes the top panel or moves the focus, as this frame's keys ask.</summary>
    /// <param name="panel">The top panel, if one is open.</param>
    /// <param name="navigating">Whether the keys move the focus (over a panel, or on a screen without a room).</param>
    /// <param name="inRoom">Whether the scene is a room, with a pause button.</param>
    public void Act(in InputFrame frame, UiPanel? panel, bool navigating, bool inRoom, ReadOnlySpan<bool> wentDown)
    {
        var ui = runtime.Ui;
        var capturing = runtime.Input.CapturingPresses;
        var pause = !capturing && frame.BoundWentDown(ControlAction.Pause);
        var cancel = !capturing && (frame.WentDown(Keys.Escape) || frame.PadWentDown(Buttons.B));
        if (panel != null && (pause || cancel))
        {
            ui.Cancel();
            frame.Recorded?.Invoke("key Escape");
        }
        else if (panel == null && pause && inRoom)
        {
            if (controls.ClickPause()) frame.Recorded?.Invoke("key " + frame.Bindings.PauseKeyName());
        }
        else if (navigating && !capturing)
        {
            for (var i = 0; i < 4; i++)
                if (wentDown[i])
                {
                    ui.Navigate(directions[i]);
                    frame.Recorded?.Invoke("key " + arrowNames[i]);
                }
            if (frame.WentDown(Keys.Tab))
            {
                var backwards = frame.Shift;
                ui.SelectNext(backwards);
                if (!backwards) frame.Recorded?.Invoke("key Tab");
            }
            if ((frame.WentDown(Keys.Enter) && !frame.Alt) || frame.LetterWentDown(Keys.Space) || frame.PadWentDown(Buttons.A))
            {
                ui.Submit();
                frame.Recorded?.Invoke("key Enter");
            }
        }
    }
}
