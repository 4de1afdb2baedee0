using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// The pointer: the first touch, else the mouse's left button, in virtual screen pixels; and the
/// mouse wheel.
/// </summary>
internal sealed class PointerInput
{
    private readonly InputState input;
    private Vector2? lastMouse;
    private bool lastMouseHeld;
    private int? lastWheel;
    private bool touching;

    public PointerInput(InputState input) => this.input = input;

    /// <summary>Feeds the wheel and the pointer; true when the pointer was used, with the device that moved it.</summary>
    /// <param name="toVirtual">Window pixels to virtual screen pixels (null: outside the picture).</param>
    public bool Apply(in DeviceFrame frame, Func<Vector2, Vector2?> toVirtual, out InputDevice device)
    {
        var wheel = frame.Mouse.ScrollWheelValue;
        if (lastWheel is { } turned && wheel != turned) input.AddScroll((wheel - turned) / 120f);
        lastWheel = wheel;

        device = InputDevice.Mouse;
        if (frame.Touches.Count > 0)
        {
            device = InputDevice.Touch;
            var (position, held) = frame.Touches[0];
            if (toVirtual(position) is { } p) input.SetPointer(p, held);
            else if (!held) input.SetPointer(input.PointerPosition, false);
            touching = held;
            return true;
        }
        if (touching)
        {
            // The finger left without a reading of its release.
            touching = false;
            device = InputDevice.Touch;
            input.SetPointer(input.PointerPosition, false);
            return true;
        }
        var mouse = frame.Mouse;
        var at = new Vector2(mouse.X, mouse.Y);
        var mouseHeld = mouse.LeftButton == ButtonState.Pressed;
        var moved = lastMouse is { } before && Vector2.DistanceSquared(before, at) > 4f;
        var changed = mouseHeld != lastMouseHeld;
        lastMouse = at;
        lastMouseHeld = mouseHeld;
        if (frame.Clicks is { Count: > 0 } clicks)
        {
            // Each edge where it happened, so a click between two frames still reaches the interface.
            for (var i = 0; i < clicks.Count; i++)
            {
                var (down, x, y) = clicks[i];
                if (toVirtual(new Vector2(x, y)) is { } p) input.SetPointer(p, down);
                else if (!down) input.SetPointer(input.PointerPosition, false);
            }
            if (toVirtual(at) is { } now) input.MovePointer(now);
            return true;
        }
        if (!moved && !changed) return false;
        if (toVirtual(at) is { } v) input.SetPointer(v, mouseHeld);
        else if (!mouseHeld) input.SetPointer(input.PointerPosition, false);
        return true;
    }
}
