namespace Glyphwarden.Player;

/// <summary>What the player can do with a key or a gamepad button.</summary>
public enum ControlAction { Left, Right, Up, Down, Jump, VirtualJump, Pause }

/// <summary>
/// One action of the table: its stored name, its caption's translation key, the on-screen control
/// or virtual button it works through, and the keys and gamepad buttons it has out of the box.
/// Keys are named as the keyboard's key names (<c>Left</c>, <c>A</c>, <c>Space</c>), gamepad
/// buttons as the pad's (<c>DPadLeft</c>, <c>A</c>, <c>Start</c>).
/// </summary>
public sealed record ControlDefinition(
    ControlAction Action,
    string Id,
    string CaptionKey,
    string Target,
    IReadOnlyList<string> DefaultKeys,
    string DefaultPadButton);

/// <summary>
/// The one table of the game's controls. Every device goes through it: the keyboard and the gamepad
/// by the bindings (<see cref="ControlBindings"/>), the touch screen by the on-screen controls the
/// <see cref="ControlDefinition.Target"/> names; the options page, the controls list and the hints
/// read their captions and keys from here.
/// </summary>
public static class GameControls
{
    // The on-screen controls a room's interface holds under the group "Controls".
    public const string LeftControl = "Left";
    public const string RightControl = "Right";
    public const string UpControl = "Up";
    public const string DownControl = "Down";
    public const string JumpControl = "Jump";

    /// <summary>The interface group holding the on-screen controls.</summary>
    public const string ControlsGroup = "Controls";

    /// <summary>The room's pause button.</summary>
    public const string PauseButton = "Pause Button";

    /// <summary>The virtual button the character jumps with, besides the on-screen jump control.</summary>
    public const string JumpButton = "Jump";

    /// <summary>Keys an action can have at once.</summary>
    public const int KeySlots = 2;

    /// <summary>Every action, in the order the options page lists them.</summary>
    public static readonly IReadOnlyList<ControlDefinition> All =
    [
        new(ControlAction.Left, "left", "control_left", LeftControl, ["Left", "A"], "DPadLeft"),
        new(ControlAction.Right, "right", "control_right", RightControl, ["Right", "D"], "DPadRight"),
        new(ControlAction.Up, "up", "control_up", UpControl, ["Up", "W"], "DPadUp"),
        new(ControlAction.Down, "down", "control_down", DownControl, ["Down", "S"], "DPadDown"),
        new(ControlAction.Jump, "jump", "control_jump", JumpControl, ["Space", "Z"], "A"),
        new(ControlAction.VirtualJump, "virtual_jump", "control_virtual_jump", JumpButton, ["X", ""], "Y"),
        new(ControlAction.Pause, "pause", "control_pause", PauseButton, ["Escape", "P"], "Start"),
    ];

    /// <summary>The table's row for an action.</summary>
    public static ControlDefinition Of(ControlAction action) => All[(int)action];

    /// <summary>
    /// Keys no action may take: the screen mode (F11, Alt+Enter), the panels' own keys (Enter, Tab),
    /// the digits the game reads as keys, the modifiers and the developer's overlay.
    /// </summary>
    public static bool IsReservedKey(string key) =>
        key is "F11" or "F3" or "Enter" or "Tab" or "LeftAlt" or "RightAlt" or "LeftShift" or "RightShift"
            or "LeftControl" or "RightControl" or "LeftWindows" or "RightWindows" or "None"
        || (key.Length == 2 && key[0] == 'D' && char.IsAsciiDigit(key[1]))
        || key.StartsWith("NumPad", StringComparison.Ordinal);

    /// <summary>Gamepad buttons no action may take: B closes panels, the guide button is the system's.</summary>
    public static bool IsReservedPadButton(string button) => button is "B" or "BigButton" or "None";

    /// <summary>A key as a player reads it on the keyboard.</summary>
    public static string KeyLabel(string key) => key switch
    {
        "" => "-",
        "Left" => "←",
        "Right" => "→",
        "Up" => "↑",
        "Down" => "↓",
        "Escape" => "Esc",
        "Space" => "Space",
        "Back" => "Backspace",
        "OemMinus" => "-",
        "OemPlus" => "=",
        "OemComma" => ",",
        "OemPeriod" => ".",
        "OemQuestion" => "/",
        "OemSemicolon" => ";",
        "OemQuotes" => "'",
        "OemOpenBrackets" => "[",
        "OemCloseBrackets" => "]",
        "OemPipe" => "\\",
        "OemTilde" => "`",
        _ when key.StartsWith("NumPad", StringComparison.Ordinal) => "Num " + key[6..],
        _ => key,
    };

    /// <summary>A gamepad button as a player reads it.</summary>
    public static string PadLabel(string button) => button switch
    {
        "" => "-",
        "DPadLeft" => "D-pad ←",
        "DPadRight" => "D-pad →",
        "DPadUp" => "D-pad ↑",
        "DPadDown" => "D-pad ↓",
        "LeftShoulder" => "LB",
        "RightShoulder" => "RB",
        "LeftTrigger" => "LT",
        "RightTrigger" => "RT",
        "LeftStick" => "L3",
        "RightStick" => "R3",
        "Back" => "Back",
        _ => button,
    };
}
