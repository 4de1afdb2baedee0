using Glyphwarden.Engine;
using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// The player's bindings (<see cref="ControlBindings"/>) as this host's keys and gamepad buttons,
/// made again only when the store or a binding changed; and the presses a binding that the game
/// waits for takes.
/// </summary>
internal sealed class BoundControls
{
    private ControlBindings? bindings;
    private int bindingsVersion = -1;
    private readonly Keys[][] boundKeys = new Keys[GameControls.All.Count][];
    private readonly Buttons?[] boundPad = new Buttons?[GameControls.All.Count];

    /// <summary>The keys bound to an action (none that this keyboard lacks).</summary>
    public Keys[] KeysOf(ControlAction action) => boundKeys[(int)action];

    /// <summary>The gamepad button bound to an action, if any.</summary>
    public Buttons? PadOf(ControlAction action) => boundPad[(int)action];

    /// <summary>Makes the bound keys and buttons again when the store or a binding changed.</summary>
    public void Refresh(IPreferenceStore prefs)
    {
        var current = ControlBindings.For(prefs);
        if (ReferenceEquals(current, bindings) && current.Version == bindingsVersion) return;
        bindings = current;
        bindingsVersion = current.Version;
        foreach (var control in GameControls.All)
        {
            var i = (int)control.Action;
            var keys = new List<Keys>();
            foreach (var name in current.KeysOf(control.Action))
                if (name.Length > 0 && Enum.TryParse<Keys>(name, out var k)) keys.Add(k);
            boundKeys[i] = keys.ToArray();
            boundPad[i] = Enum.TryParse<Buttons>(current.PadButtonOf(control.Action), out var b) ? b : null;
        }
    }

    /// <summary>The pause key a replay's <c>key</c> command can give, for a recording.</summary>
    public string PauseKeyName()
    {
        foreach (var k in KeysOf(ControlAction.Pause))
            if (EngineKeys.TryGetKey(k, out var key)) return EngineKeys.ReplayName(key);
        return "Escape";
    }

    /// <summary>
    /// While the game waits for a binding: every key and button that went down this frame is the
    /// game's to take; a recording writes each key as the replay's key that gives it.
    /// </summary>
    public static void Capture(in InputFrame frame, InputState input)
    {
        foreach (var k in frame.Keyboard.GetPressedKeys())
            if (!frame.LastKeyboard.IsKeyDown(k)) Capture(k, input, frame.Recorded);
        foreach (var k in frame.Presses)
            if (!frame.Keyboard.IsKeyDown(k)) Capture(k, input, frame.Recorded);
        foreach (var b in InputFrame.PadButtons)
            if (frame.PadWentDown(b)) input.AddCapturedPress("Pad." + b);
    }

    private static void Capture(Keys key, InputState input, Action<string>? record)
    {
        input.AddCapturedPress(key.ToString());
        if (record != null && EngineKeys.TryGetKey(key, out var to)) record("key " + EngineKeys.ReplayName(to));
    }
}
