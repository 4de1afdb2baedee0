using Glyphwarden.Engine;
using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Input;

/// <summary>
/// Turns the keyboard, mouse, touch screen and gamepad into the engine's input, one frame at a
/// time. The keys and gamepad buttons bound to the actions of <see cref="GameControls"/> (by default
/// the arrows and WASD, the d-pad; Space, Z and A; X and Y; Escape, P and Start), with the left
/// stick for the directions, steer the character through the room's on-screen controls
/// (<see cref="RoomSteering"/>) and pause it; over panels and on screens without a room they move
/// the focus (<see cref="PanelNavigation"/>); the keys reach the input state as keys
/// (<see cref="EngineKeys"/>). While the game is paused nothing reaches the character; while the
/// game waits for a binding every press goes to it and nothing else (<see cref="BoundControls"/>).
/// The pointer is the mouse's left button or the first touch (<see cref="PointerInput"/>).
/// </summary>
internal sealed partial class DeviceInput
{
    private readonly Runtime runtime;
    private readonly ControlRouter controls;
    private readonly BoundControls bound = new();
    private readonly RoomSteering steering;
    private readonly PanelNavigation navigation;
    private readonly PointerInput pointer;
    private readonly List<Keys> queuedTaps = new();
    private KeyboardState lastKeyboard;
    private GamePadState lastPad;
    private Scene? navigationScene;
    private bool sceneHasRoom;
    private bool? controlsShown;

    public DeviceInput(Runtime runtime, ControlRouter controls)
    {
        this.runtime = runtime;
        this.controls = controls;
        steering = new RoomSteering(runtime, controls);
        navigation = new PanelNavigation(runtime, controls);
        pointer = new PointerInput(runtime.Input);
    }

    /// <summary>
    /// Set while play is recorded: hears every input as the replay command that gives it (the jump
    /// keys press the on-screen jump control, as a replay's <c>jump</c> does; moves over panels are
    /// <c>key</c> commands), so that the recorded play and its replay are the same.
    /// </summary>
    public Action<string>? Recorded { get; set; }

    /// <summary>Set when F11 or Alt+Enter asks for the other screen mode.</summary>
    public event Action? ToggleFullscreen;

    /// <summary>Feeds one frame's device readings into the engine, before the frame runs.</summary>
    /// <param name="toVirtual">Window pixels to virtual screen pixels (null: outside the picture).</param>
    public void Apply(in DeviceFrame frame, Func<Vector2, Vector2?> toVirtual)
    {
        var input = runtime.Input;
        var keyboard = frame.Keyboard;
        var pad = frame.GamePad.IsConnected ? frame.GamePad : default;
        var presses = frame.KeyPresses ?? [];
        var keyboardUsed = (keyboard.GetPressedKeyCount() > 0 && !keyboard.Equals(lastKeyboard)) || presses.Count > 0;
        var padUsed = pad.IsConnected && InputFrame.AnyPadInput(pad) && !pad.Equals(lastPad);

        bound.Refresh(runtime.Prefs);
        var keys = new InputFrame(keyboard, lastKeyboard, pad, lastPad, presses, runtime.Ui.Focused != null, bound, Recorded);

        EngineKeys.Feed(in keys, input);
        if (keys.Pressed(Keys.F11) || (keys.Pressed(Keys.Enter) && keys.Alt))
            ToggleFullscreen?.Invoke();

        // Over a panel, and on screens without a room, the keys move the focus and press what it is
        // on; in a room they steer the character. Nothing reaches the character while paused, as the
        // panel covers the on-screen controls for a finger; what is still held acts again after.
        if (!ReferenceEquals(runtime.ActiveScene, navigationScene))
        {
            navigationScene = runtime.ActiveScene;
            sceneHasRoom = controls.HasPauseButton;
        }
        var panel = runtime.Ui.TopPanel;
        var navigating = !sceneHasRoom || panel != null;
        var play = !navigating && runtime.Time.TimeScale != 0;

        // On the stack: a frame's reading builds nothing.
        Span<bool> held = stackalloc bool[4];
        Span<bool> tapped = stackalloc bool[4];
        Span<bool> wentDown = stackalloc bool[4];
        RoomSteering.ReadDirections(in keys, held, tapped);
        navigation.TrackDirections(in keys, held, tapped, wentDown);

        if (input.CapturingPresses)
        {
            play = false;
            BoundControls.Capture(in keys, input);
        }
        steering.Steer(in keys, play, held, tapped);
        navigation.Act(in keys, panel, navigating, sceneHasRoom, wentDown);

        var pointerUsed = pointer.Apply(frame, toVirtual, out var device);
        if (pointerUsed) input.LastDevice = device;
        else if (padUsed) input.LastDevice = InputDevice.Gamepad;
        else if (keyboardUsed) input.LastDevice = InputDevice.Keyboard;

        lastKeyboard = keyboard;
        lastPad = pad;
        UpdateControlsShown();
        runtime.Ui.FocusVisible = navigating && input.LastDevice is InputDevice.Keyboard or InputDevice.Gamepad;
    }

    /// <summary>
    /// A key pressed and let go before the next frame, as a replay's <c>key</c> command gives it: it
    /// takes the same path as a quick tap on the keyboard in the window.
    /// </summary>
    public void QueueTap(Key key)
    {
        if (EngineKeys.TryGetSource(key, out var source)) queuedTaps.Add(source);
    }

    /// <summary>Applies a frame with no device in use but the taps queued since the last one (a replay's frame).</summary>
    public void ApplyQueuedTaps()
    {
        var taps = queuedTaps.ToArray();
        queuedTaps.Clear();
        Apply(new DeviceFrame(default, default, default, [], null, taps), p => p);
    }

    /// <summary>Applies the shown or hidden on-screen controls again (after a scene load).</summary>
    public void SceneLoaded()
    {
        controlsShown = null;
        UpdateControlsShown();
    }

    // The on-screen controls show while the mouse or a finger is in use.
    private void UpdateControlsShown()
    {
        var shown = runtime.Input.LastDevice is InputDevice.Mouse or InputDevice.Touch;
        if (controlsShown == shown) return;
        controlsShown = shown;
        controls.ShowControls(shown);
    }
}
