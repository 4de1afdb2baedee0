using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Menus;

/// <summary>
/// One slot of the controls page: shows the key or gamepad button bound there, and a click waits
/// for the next key or button to put in its place.
/// </summary>
public class ControlBindingButton : Component
{
    public ControlAction action;
    public InputDevice device = InputDevice.Keyboard;

    /// <summary>Which of the action's keys (0 or 1); a gamepad slot has one button.</summary>
    public int slot;

    internal Text? label;

    public BindingSlot Slot => new(action, device == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.Keyboard, device == InputDevice.Gamepad ? 0 : Math.Clamp(slot, 0, GameControls.KeySlots - 1));

    protected override void OnStart()
    {
        label = GameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault();
        if (GetComponent<Button>() is { } button) button.AddListener(() => GetComponentInParent<ControlsPage>()?.BeginCapture(this));
    }
}
