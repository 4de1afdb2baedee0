using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>
/// Behind the five on-screen controls: each press and release records the input on the scene's
/// character, exactly as the character's own input operations do.
/// </summary>
/// <remarks>
/// A room wires the controls by naming: when created, the manager looks for buttons named "Up", "Down",
/// "Left", "Right" and "Jump" below the object named "Controls" (its own object when that is the one
/// named "Controls", else the first such object in the scene, else its own object) and hooks their
/// press and release events to the operations below. The operations stay public for rooms that wire
/// controls some other way.
/// </remarks>
public class ButtonsManager : Component
{
    internal Player? player;

    private readonly List<(Button Button, Action? Pressed, Action? Released)> wired = new();

    // The wired control of each action that has one (left, right, up, down, jump).
    private readonly Button?[] byAction = new Button?[GameControls.All.Count];

    /// <summary>The group the on-screen controls were found under (shown or hidden with them).</summary>
    public GameObject? ControlsGroup { get; private set; }

    /// <summary>The on-screen control an action works through, when the room has it: what keys and gamepad press too.</summary>
    public Button? ControlOf(ControlAction action) => byAction[(int)action] is { IsDestroyed: false } button ? button : null;

    protected override void OnCreated()
    {
        player = Runtime.FindComponent<Player>();
        var controls = Name == GameControls.ControlsGroup ? GameObject : Runtime.FindObject(GameControls.ControlsGroup) ?? GameObject;
        ControlsGroup = controls;
        Wire(controls, ControlAction.Up, MoveUp, CancelMoveUp);
        Wire(controls, ControlAction.Down, MoveDown, CanceMoveDown);
        Wire(controls, ControlAction.Left, MoveLeft, CancelMoveLeft);
        Wire(controls, ControlAction.Right, MoveRight, CancelMoveRight);
        // A jump press is used or dropped by the character's jump rule; its release means nothing.
        Wire(controls, ControlAction.Jump, JumpButtonDown, null);
    }

    private void Wire(GameObject controls, ControlAction action, Action pressed, Action? released)
    {
        if (controls.FindChild(GameControls.Of(action).Target)?.GetComponent<Button>() is not { } button) return;
        button.Pressed += pressed;
        if (released != null) button.Released += released;
        wired.Add((button, pressed, released));
        byAction[(int)action] = button;
    }

    protected override void OnDestroyed()
    {
        foreach (var (button, pressed, released) in wired)
        {
            button.Pressed -= pressed;
            button.Released -= released;
        }
        wired.Clear();
        Array.Clear(byAction);
    }

    public void MoveUp() => player?.moveUp();

    public void CancelMoveUp() => player?.CancelMoveUp();

    public void MoveDown() => player?.moveDown();

    public void CanceMoveDown() => player?.CancelMoveDown();

    public void MoveLeft() => player?.moveLeft();

    public void CancelMoveLeft() => player?.CancelMoveLeft();

    public void MoveRight() => player?.moveRight();

    public void CancelMoveRight() => player?.CancelMoveRight();

    public void JumpButtonDown() => player?.MobileJumpButtonPress();
}
