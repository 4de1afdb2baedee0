using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Input;

/// <summary>One frame's reading of every input device, in the window's pixels.</summary>
/// <param name="Clicks">The left button's presses and releases since the last frame, when known.</param>
/// <param name="KeyPresses">Keys that went down since the last frame, when known: a tap shorter than a frame still counts.</param>
internal readonly record struct DeviceFrame(
    KeyboardState Keyboard,
    MouseState Mouse,
    GamePadState GamePad,
    IReadOnlyList<(Vector2 Position, bool Held)> Touches,
    IReadOnlyList<(bool Down, int X, int Y)>? Clicks = null,
    IReadOnlyList<Keys>? KeyPresses = null);
