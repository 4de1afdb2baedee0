using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// Acts on the room's on-screen controls the way a finger on the touch screen would: the control
/// each action works through, as the room's <see cref="ButtonsManager"/> wired it (its own press
/// and release events reach the character), and the room's pause button, the one way the desktop
/// reaches the pause.
/// </summary>
internal sealed class ControlRouter
{
    private readonly Runtime runtime;

    public ControlRouter(Runtime runtime) => this.runtime = runtime;

    private ButtonsManager? Manager => runtime.FindComponent<ButtonsManager>(includeInactive: true);

    /// <summary>The on-screen control of an action, shown or not; null when the scene has none.</summary>
    public Button? Control(ControlAction action) => Manager?.ControlOf(action);

    // The pause action's control, shown or not: the button the scene's data names as its pause, as
    // the room controller finds it (the display check has one without a room controller). The one
    // place the desktop reaches the pause.
    private Button? PauseControl =>
        runtime.FindObject(GameControls.Of(ControlAction.Pause).Target, includeInactive: true)?.GetComponent<Button>();

    /// <summary>Whether the active scene is a room with a pause button.</summary>
    public bool HasPauseButton => PauseControl != null;

    /// <summary>Presses the control; false when the scene has no such control.</summary>
    public bool Press(ControlAction action)
    {
        if (Control(action) is not { } button) return false;
        button.Press();
        return true;
    }

    /// <summary>Releases the control; false when the scene has no such control.</summary>
    public bool Release(ControlAction action)
    {
        if (Control(action) is not { } button) return false;
        button.Release();
        return true;
    }

    /// <summary>
    /// Clicks the room's pause button, if it is shown, can be clicked and a click on it would reach
    /// it (nothing lies over it). While the game is paused the keys do nothing, so that pressing
    /// Escape again never stacks a second pause panel on the first.
    /// </summary>
    public bool ClickPause()
    {
        if (runtime.Time.TimeScale == 0) return false;
        if (PauseControl is not { Interactable: true, IsActiveAndEnabled: true } button) return false;
        if (runtime.Ui.WidgetAt(UiSystem.BoxOf(button.GameObject).Center) != button) return false;
        button.Click();
        return true;
    }

    /// <summary>Shows or hides the on-screen controls group, when the room has one.</summary>
    public void ShowControls(bool shown) => Manager?.ControlsGroup?.SetActive(shown);
}
