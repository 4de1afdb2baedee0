using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Menus;

/// <summary>
/// The controls page: every action of <see cref="GameControls"/> with its two keys and its gamepad
/// button. Clicking a slot waits for a key (or a gamepad button) and binds it, refusing one that is
/// reserved or already another action's with a message; Escape (or B) while waiting leaves the slot
/// as it was, as does a click elsewhere. The reset puts every default back. Closing it removes it.
/// </summary>
public class ControlsPage : Component
{
    private readonly List<ControlBindingButton> slots = new();
    private ControlBindingButton? waiting;
    private Text? message;
    private Text? hint;
    private ControlBindings bindings = null!;

    protected override void OnStart()
    {
        bindings = ControlBindings.Current;
        slots.AddRange(GameObject.GetComponentsInChildren<ControlBindingButton>(includeInactive: true));
        message = GameObject.FindChild("Controls Message")?.GetComponent<Text>();
        hint = GameObject.FindChild("Controls Hint")?.GetComponent<Text>();
        Show();
    }

    protected override void OnUpdate()
    {
        if (waiting != null)
        {
            if (Input.PointerPressed) StopWaiting();
            else
                foreach (var press in Input.CapturedPresses)
                    if (Take(waiting, press)) break;
        }
        Show();
    }

    protected override void OnDisabled() => StopWaiting();

    protected override void OnDestroyed() => StopWaiting();

    /// <summary>The next key or button pressed goes into this slot.</summary>
    public void BeginCapture(ControlBindingButton slot)
    {
        waiting = slot;
        Input.CapturingPresses = true;
        Say("");
    }

    /// <summary>Every action back to its default keys and button.</summary>
    public void ResetBindings()
    {
        StopWaiting();
        bindings.Reset();
        Say(GameTexts.Get("controls_reset_done"));
    }

    public void Close()
    {
        StopWaiting();
        Runtime.Destroy(GameObject);
    }

    /// <summary>Handles one captured press; true when the wait is over.</summary>
    private bool Take(ControlBindingButton slot, string press)
    {
        var target = slot.Slot;
        var fromPad = press.StartsWith("Pad.", StringComparison.Ordinal);
        var name = fromPad ? press[4..] : press;
        var cancels = fromPad ? name == "B" : name == "Escape" && !(target.Action == ControlAction.Pause && target.Device == InputDevice.Keyboard);
        if (cancels)
        {
            StopWaiting();
            return true;
        }
        // A slot takes only its own device's presses.
        if (fromPad != (target.Device == InputDevice.Gamepad)) return false;
        Say(bindings.Bind(target, name) ?? "");
        StopWaiting();
        return true;
    }

    private void StopWaiting()
    {
        if (waiting == null) return;
        waiting = null;
        if (GameObject.Runtime is { } runtime) runtime.Input.CapturingPresses = false;
    }

    private void Say(string text)
    {
        if (message != null) message.Value = text;
    }

    private void Show()
    {
        foreach (var slot in slots)
        {
            if (slot.label == null) continue;
            var s = slot.Slot;
            slot.label.Value = slot == waiting ? "..."
                : s.Device == InputDevice.Gamepad ? GameControls.PadLabel(bindings[s]) : GameControls.KeyLabel(bindings[s]);
        }
        if (hint != null)
            hint.Value = waiting == null ? GameTexts.Get("controls_how")
                : GameTexts.Get(waiting.Slot.Device == InputDevice.Gamepad ? "press_button" : "press_key");
    }
}
