using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// One frame's keyboard and gamepad as the parts of <see cref="DeviceInput"/> read them: what is
/// held now and was a frame ago, the keys tapped between the two, whether a text field takes the
/// letters, and what the bindings make of it. Made on the stack for each frame, so asking it builds
/// nothing.
/// </summary>
internal readonly ref struct InputFrame
{
    public const float StickThreshold = 0.5f;

    /// <summary>Every gamepad button but the sticks' directions.</summary>
    public static readonly Buttons[] PadButtons = Enum.GetValues<Buttons>()
        .Where(b => b is not (Buttons.LeftThumbstickLeft or Buttons.LeftThumbstickRight or Buttons.LeftThumbstickUp or Buttons.LeftThumbstickDown
            or Buttons.RightThumbstickLeft or Buttons.RightThumbstickRight or Buttons.RightThumbstickUp or Buttons.RightThumbstickDown or Buttons.None))
        .ToArray();

    public readonly KeyboardState Keyboard;
    public readonly KeyboardState LastKeyboard;
    public readonly GamePadState Pad;
    public readonly GamePadState LastPad;

    /// <summary>Keys that went down since the last frame, held or not.</summary>
    public readonly IReadOnlyList<Keys> Presses;

    /// <summary>Whether a text field has the focus: letters and Space are typing then, not play.</summary>
    public readonly bool Typing;

    /// <summary>Set while play is recorded: hears each input as the replay command that gives it.</summary>
    public readonly Action<string>? Recorded;

    private readonly BoundControls bound;

    public InputFrame(KeyboardState keyboard, KeyboardState lastKeyboard, GamePadState pad, GamePadState lastPad,
        IReadOnlyList<Keys> presses, bool typing, BoundControls bound, Action<string>? recorded)
    {
        Keyboard = keyboard;
        LastKeyboard = lastKeyboard;
        Pad = pad;
        LastPad = lastPad;
        Presses = presses;
        Typing = typing;
        this.bound = bound;
        Recorded = recorded;
    }

    public BoundControls Bindings => bound;

    public bool Alt => Keyboard.IsKeyDown(Keys.LeftAlt) || Keyboard.IsKeyDown(Keys.RightAlt);

    public bool Shift => Keyboard.IsKeyDown(Keys.LeftShift) || Keyboard.IsKeyDown(Keys.RightShift);

    /// <summary>Went down since the last frame and is still held.</summary>
    public bool Pressed(Keys k) => Keyboard.IsKeyDown(k) && !LastKeyboard.IsKeyDown(k);

    /// <summary>Pressed and let go again between two frames: it reads as up, its press event still counts.</summary>
    public bool Tapped(Keys k) => !Keyboard.IsKeyDown(k) && Presses.Contains(k);

    public bool WentDown(Keys k) => Pressed(k) || Tapped(k);

    public bool LetterWentDown(Keys k) => !Typing && WentDown(k);

    public bool PadWentDown(Buttons b) => Pad.IsButtonDown(b) && !LastPad.IsButtonDown(b);

    // Letters, Space and the like are typing while a text field has the focus; the arrows and Escape never are.
    private bool Typed(Keys k) => Typing && k is not (Keys.Left or Keys.Right or Keys.Up or Keys.Down or Keys.Escape);

    /// <summary>Whether a key or the gamepad button bound to the action is held.</summary>
    public bool BoundHeld(ControlAction action)
    {
        foreach (var k in bound.KeysOf(action))
            if (!Typed(k) && Keyboard.IsKeyDown(k)) return true;
        return bound.PadOf(action) is { } b && Pad.IsButtonDown(b);
    }

    /// <summary>Whether a key bound to the action was tapped between two frames.</summary>
    public bool BoundTapped(ControlAction action)
    {
        foreach (var k in bound.KeysOf(action))
            if (!Typed(k) && Tapped(k)) return true;
        return false;
    }

    /// <summary>Whether a key or the gamepad button bound to the action went down since the last frame.</summary>
    public bool BoundWentDown(ControlAction action)
    {
        foreach (var k in bound.KeysOf(action))
            if (!Typed(k) && WentDown(k)) return true;
        return bound.PadOf(action) is { } b && PadWentDown(b);
    }

    /// <summary>Whether the gamepad is in use at all: a button down or the left stick pushed.</summary>
    public static bool AnyPadInput(GamePadState pad)
    {
        foreach (var b in PadButtons)
            if (pad.IsButtonDown(b)) return true;
        return pad.ThumbSticks.Left.LengthSquared() >= StickThreshold * StickThreshold;
    }
}
