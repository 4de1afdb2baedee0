using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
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

/// <summary>
/// Turns the keyboard, mouse, touch screen and gamepad into the engine's input. The keys and
/// gamepad buttons bound to the actions of <see cref="GameControls"/> (by default the arrows and
/// WASD, the d-pad; Space, Z and A; X and Y; Escape, P and Start), with the left stick for the
/// directions, press and release the on-screen controls the actions work through, hold the virtual
/// button "Jump" and click the pause button; the keys reach the input state as keys. Over panels the
/// arrows, the d-pad and the bound direction keys move the focus, Enter, Space and A press, Escape
/// and B close. While the game is paused nothing reaches the character; while the game waits for a
/// binding every press goes to it and nothing else. The pointer is the mouse's left button or the
/// first touch, in virtual screen pixels.
/// </summary>
internal sealed class DeviceInput
{
    public const float StickThreshold = 0.5f;
    public const string JumpControl = GameControls.JumpControl;
    public const string JumpButton = GameControls.JumpButton;

    private static readonly ControlAction[] directionActions = [ControlAction.Left, ControlAction.Right, ControlAction.Up, ControlAction.Down];
    private static readonly Keys[] arrows = [Keys.Left, Keys.Right, Keys.Up, Keys.Down];
    private static readonly string[] arrowNames = ["Left", "Right", "Up", "Down"];
    private static readonly Buttons[] dpad = [Buttons.DPadLeft, Buttons.DPadRight, Buttons.DPadUp, Buttons.DPadDown];
    private static readonly Buttons[] padButtons = Enum.GetValues<Buttons>()
        .Where(b => b is not (Buttons.LeftThumbstickLeft or Buttons.LeftThumbstickRight or Buttons.LeftThumbstickUp or Buttons.LeftThumbstickDown
            or Buttons.RightThumbstickLeft or Buttons.RightThumbstickRight or Buttons.RightThumbstickUp or Buttons.RightThumbstickDown or Buttons.None))
        .ToArray();
    private static readonly NavigationDirection[] navigationDirections = [NavigationDirection.Left, NavigationDirection.Right, NavigationDirection.Up, NavigationDirection.Down];

    private static readonly (Keys From, Key To)[] keyTable =
    [
        (Keys.D0, Key.Digit0), (Keys.D1, Key.Digit1), (Keys.D2, Key.Digit2), (Keys.D3, Key.Digit3), (Keys.D4, Key.Digit4),
        (Keys.D5, Key.Digit5), (Keys.D6, Key.Digit6), (Keys.D7, Key.Digit7), (Keys.D8, Key.Digit8), (Keys.D9, Key.Digit9),
        (Keys.NumPad1, Key.Digit1), (Keys.NumPad2, Key.Digit2),
        (Keys.Left, Key.Left), (Keys.Right, Key.Right), (Keys.Up, Key.Up), (Keys.Down, Key.Down),
        (Keys.A, Key.A), (Keys.D, Key.D), (Keys.S, Key.S), (Keys.W, Key.W), (Keys.P, Key.P), (Keys.Z, Key.Z), (Keys.X, Key.X),
        (Keys.Space, Key.Space), (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace),
        (Keys.Delete, Key.Delete), (Keys.Tab, Key.Tab), (Keys.Home, Key.Home), (Keys.End, Key.End),
        (Keys.F11, Key.F11), (Keys.F3, Key.F3), (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
        (Keys.LeftShift, Key.Shift), (Keys.RightShift, Key.Shift),
        (Keys.B, Key.B), (Keys.C, Key.C), (Keys.E, Key.E), (Keys.F, Key.F), (Keys.G, Key.G), (Keys.H, Key.H),
        (Keys.I, Key.I), (Keys.J, Key.J), (Keys.K, Key.K), (Keys.L, Key.L), (Keys.M, Key.M), (Keys.N, Key.N),
        (Keys.O, Key.O), (Keys.Q, Key.Q), (Keys.R, Key.R), (Keys.T, Key.T), (Keys.U, Key.U), (Keys.V, Key.V), (Keys.Y, Key.Y),
    ];

    // A key of the engine can come from more than one key of the keyboard (1 and numpad 1).
    private static readonly (Key Key, Keys[] Sources)[] keySources = GroupSources();

    // Plain loops: grouping through LINQ over these value tuples compiles a dozen generic methods
    // on the first frame.
    private static (Key Key, Keys[] Sources)[] GroupSources()
    {
        var groups = new (Key Key, Keys[] Sources)[keyTable.Length];
        var count = 0;
        for (var i = 0; i < keyTable.Length; i++)
        {
            var to = keyTable[i].To;
            var g = 0;
            while (g < count && groups[g].Key != to) g++;
            if (g == count) groups[count++] = (to, []);
            var sources = groups[g].Sources;
            Array.Resize(ref sources, sources.Length + 1);
            sources[^1] = keyTable[i].From;
            groups[g].Sources = sources;
        }
        Array.Resize(ref groups, count);
        return groups;
    }

    // Keys a recording writes as "key K": those the game reads as keys, not steering, pause or the window's own.
    private static bool IsRecorded(Key key) => key is >= Key.Digit0 and <= Key.Digit9 or Key.Home or Key.End or Key.Delete;

    private readonly Runtime runtime;
    private readonly ControlRouter controls;
    private readonly bool[] directionHeld = new bool[4];
    private KeyboardState lastKeyboard;
    private GamePadState lastPad;
    private Vector2? lastMouse;
    private bool lastMouseHeld;
    private bool jumpHeld;
    private readonly List<Keys> queuedTaps = new();
    private readonly bool[] lastHeld = new bool[4];
    private int? lastWheel;
    private Scene? navigationScene;
    private bool sceneHasRoom;
    private bool touching;
    private bool? controlsShown;

    // The bindings as keys and buttons of this host, made again when the player changes one.
    private ControlBindings? bindings;
    private int bindingsVersion = -1;
    private readonly Keys[][] boundKeys = new Keys[GameControls.All.Count][];
    private readonly Buttons?[] boundPad = new Buttons?[GameControls.All.Count];

    public DeviceInput(Runtime runtime, ControlRouter controls)
    {
        this.runtime = runtime;
        this.controls = controls;
    }

    // The scene whose on-screen controls the held directions pressed.
    private Scene? directionsScene;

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

        var keyboardUsed = keyboard.GetPressedKeyCount() > 0 && !SameKeys(keyboard, lastKeyboard);
        var padUsed = pad.IsConnected && AnyPadInput(pad) && !pad.Equals(lastPad);

        // A key pressed and let go again between two frames reads as up; its press event still counts.
        var presses = frame.KeyPresses ?? [];
        bool Tapped(Keys k) => !keyboard.IsKeyDown(k) && presses.Contains(k);
        keyboardUsed |= presses.Count > 0;

        foreach (var (key, sources) in keySources)
        {
            var held = false;
            var tapped = false;
            foreach (var source in sources)
            {
                held |= keyboard.IsKeyDown(source);
                tapped |= Tapped(source);
            }
            if (tapped && !held) input.SetKey(key, true);
            if (Recorded is { } record && (tapped || (held && !input.GetKey(key))) && IsRecorded(key))
                record("key " + KeyName(key));
            input.SetKey(key, held);
        }

        if (Pressed(keyboard, Keys.F11) || (Pressed(keyboard, Keys.Enter) && (keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt))))
            ToggleFullscreen?.Invoke();

        // While a text field has the focus, letters and Space are typing, not play.
        var typing = runtime.Ui.Focused != null;
        bool WentDown(Keys k) => Pressed(keyboard, k) || Tapped(k);
        bool LetterWentDown(Keys k) => !typing && WentDown(k);
        bool PadWentDown(Buttons b) => pad.IsButtonDown(b) && !lastPad.IsButtonDown(b);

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

        RefreshBindings();
        // Letters, Space and the like are typing while a text field has the focus; the arrows and Escape never are.
        bool Typed(Keys k) => typing && k is not (Keys.Left or Keys.Right or Keys.Up or Keys.Down or Keys.Escape);
        bool BoundHeld(ControlAction a)
        {
            foreach (var k in boundKeys[(int)a])
                if (!Typed(k) && keyboard.IsKeyDown(k)) return true;
            return boundPad[(int)a] is { } b && pad.IsButtonDown(b);
        }
        bool BoundTapped(ControlAction a)
        {
            foreach (var k in boundKeys[(int)a])
                if (!Typed(k) && Tapped(k)) return true;
            return false;
        }
        bool BoundWentDown(ControlAction a)
        {
            foreach (var k in boundKeys[(int)a])
                if (!Typed(k) && WentDown(k)) return true;
            return boundPad[(int)a] is { } b && PadWentDown(b);
        }

        var stick = pad.ThumbSticks.Left;
        // On the stack: a frame's reading builds nothing. The character follows the bindings (and
        // the stick); the focus follows them too, and the arrows and the d-pad besides.
        Span<bool> stickHeld = [stick.X <= -StickThreshold, stick.X >= StickThreshold, stick.Y >= StickThreshold, stick.Y <= -StickThreshold];
        Span<bool> dirHeld = stackalloc bool[4];
        Span<bool> tappedDirections = stackalloc bool[4];
        Span<bool> wentDown = stackalloc bool[4];
        for (var i = 0; i < 4; i++)
        {
            dirHeld[i] = BoundHeld(directionActions[i]) || stickHeld[i];
            tappedDirections[i] = BoundTapped(directionActions[i]);
            var navHeld = dirHeld[i] || keyboard.IsKeyDown(arrows[i]) || pad.IsButtonDown(dpad[i]);
            var navTapped = tappedDirections[i] || Tapped(arrows[i]);
            wentDown[i] = (navHeld && !lastHeld[i]) || (!navHeld && navTapped);
            lastHeld[i] = navHeld;
        }

        // Waiting for a binding: every key and button that goes down is the game's to take, and does nothing else.
        if (input.CapturingPresses)
        {
            play = false;
            foreach (var k in keyboard.GetPressedKeys())
                if (!lastKeyboard.IsKeyDown(k)) Capture(k);
            foreach (var k in presses)
                if (!keyboard.IsKeyDown(k)) Capture(k);
            foreach (var b in padButtons)
                if (PadWentDown(b)) input.AddCapturedPress("Pad." + b);
        }

        // A direction held through a scene load (a death, a room exit) holds the new scene's control too.
        if (!ReferenceEquals(runtime.ActiveScene, directionsScene))
        {
            directionsScene = runtime.ActiveScene;
            for (var i = 0; i < 4; i++)
                if (directionHeld[i]) Press(i);
        }
        // Releases first, so that swapping directions within one frame ends on the new one.
        for (var i = 0; i < 4; i++)
            if (directionHeld[i] && !(play && dirHeld[i])) { directionHeld[i] = false; Release(i); }
        for (var i = 0; i < 4; i++)
            if (play && !directionHeld[i] && dirHeld[i]) { directionHeld[i] = true; Press(i); }
        for (var i = 0; i < 4; i++)
            if (play && !directionHeld[i] && tappedDirections[i]) { Press(i); Release(i); }

        // The jump keys press the on-screen jump control, so a jump is the same on every device.
        var jump = play && BoundHeld(ControlAction.Jump);
        if (jump && !jumpHeld) PressJump();
        else if (!jump && jumpHeld) controls.Release(ControlAction.Jump);
        else if (!jump && play && BoundTapped(ControlAction.Jump))
        {
            PressJump();
            controls.Release(ControlAction.Jump);
        }
        jumpHeld = jump;

        // X and gamepad Y hold the virtual button "Jump" that the character also reads.
        var virtualJump = play && BoundHeld(ControlAction.VirtualJump);
        var virtualTapped = !virtualJump && play && BoundTapped(ControlAction.VirtualJump);
        if ((virtualJump && !input.GetButton(JumpButton)) || virtualTapped) Recorded?.Invoke("button " + JumpButton);
        if (virtualTapped) input.SetButton(JumpButton, true);
        input.SetButton(JumpButton, virtualJump);

        // The pause keys (Escape, P and Start) open the pause panel, and close whatever panel is on
        // top (a second press resumes, never a second panel); Escape and B close the top panel
        // anywhere. A recording writes these as the keys that do the same, since a replay's keys act as here.
        var alt = keyboard.IsKeyDown(Keys.LeftAlt) || keyboard.IsKeyDown(Keys.RightAlt);
        var capturing = input.CapturingPresses;
        var pause = !capturing && BoundWentDown(ControlAction.Pause);
        var cancel = !capturing && (WentDown(Keys.Escape) || PadWentDown(Buttons.B));
        if (panel != null && (pause || cancel))
        {
            runtime.Ui.Cancel();
            Recorded?.Invoke("key Escape");
        }
        else if (panel == null && pause && sceneHasRoom)
        {
            if (controls.ClickPause()) Recorded?.Invoke("key " + PauseKeyName());
        }
        else if (navigating && !capturing)
        {
            for (var i = 0; i < 4; i++)
                if (wentDown[i])
                {
                    runtime.Ui.Navigate(navigationDirections[i]);
                    Recorded?.Invoke("key " + arrowNames[i]);
                }
            if (WentDown(Keys.Tab))
            {
                var backwards = keyboard.IsKeyDown(Keys.LeftShift) || keyboard.IsKeyDown(Keys.RightShift);
                runtime.Ui.SelectNext(backwards);
                if (!backwards) Recorded?.Invoke("key Tab");
            }
            if ((WentDown(Keys.Enter) && !alt) || LetterWentDown(Keys.Space) || PadWentDown(Buttons.A))
            {
                runtime.Ui.Submit();
                Recorded?.Invoke("key Enter");
            }
        }

        var wheel = frame.Mouse.ScrollWheelValue;
        if (lastWheel is { } before && wheel != before) input.AddScroll((wheel - before) / 120f);
        lastWheel = wheel;

        var pointerUsed = ApplyPointer(frame, toVirtual, out var device);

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
        foreach (var (from, to) in keyTable)
            if (to == key)
            {
                queuedTaps.Add(from);
                return;
            }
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

    private void UpdateControlsShown()
    {
        var shown = runtime.Input.LastDevice is InputDevice.Mouse or InputDevice.Touch;
        if (controlsShown == shown) return;
        controlsShown = shown;
        controls.ShowControls(shown);
    }

    private bool ApplyPointer(in DeviceFrame frame, Func<Vector2, Vector2?> toVirtual, out InputDevice device)
    {
        var input = runtime.Input;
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

    /// <summary>Makes the bound keys and buttons again when the store or a binding changed.</summary>
    private void RefreshBindings()
    {
        var current = ControlBindings.For(runtime.Prefs);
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

    /// <summary>A key for the binding the game waits for; a recording writes it as the replay's key that gives it.</summary>
    private void Capture(Keys key)
    {
        runtime.Input.AddCapturedPress(key.ToString());
        if (Recorded is not { } record) return;
        foreach (var (from, to) in keyTable)
            if (from == key)
            {
                record("key " + KeyName(to));
                return;
            }
    }

    /// <summary>The pause key a replay's <c>key</c> command can give, for a recording.</summary>
    private string PauseKeyName()
    {
        foreach (var k in boundKeys[(int)ControlAction.Pause])
            foreach (var (from, to) in keyTable)
                if (from == k) return KeyName(to);
        return "Escape";
    }

    private void PressJump()
    {
        if (controls.Press(ControlAction.Jump)) Recorded?.Invoke("jump");
    }

    private void Press(int direction)
    {
        if (controls.Press(directionActions[direction])) Recorded?.Invoke("press " + ReplayScript.Directions[direction]);
    }

    private void Release(int direction)
    {
        if (controls.Release(directionActions[direction])) Recorded?.Invoke("release " + ReplayScript.Directions[direction]);
    }

    /// <summary>A key as a replay names it: a digit, or the key's name.</summary>
    private static string KeyName(Key key) =>
        key is >= Key.Digit0 and <= Key.Digit9 ? ((char)('0' + (key - Key.Digit0))).ToString() : key.ToString();

    private bool Pressed(KeyboardState keyboard, Keys key) => keyboard.IsKeyDown(key) && !lastKeyboard.IsKeyDown(key);

    private static bool SameKeys(KeyboardState a, KeyboardState b) => a.Equals(b);

    private static bool AnyPadInput(GamePadState pad)
    {
        foreach (var b in padButtons)
            if (pad.IsButtonDown(b)) return true;
        return pad.ThumbSticks.Left.LengthSquared() >= StickThreshold * StickThreshold;
    }

    /// <summary>The readings of this moment from MonoGame's devices, with the clicks SDL reported.</summary>
    public static DeviceFrame Read(MouseButtonEvents? clicks = null, IReadOnlyList<Keys>? keyPresses = null)
    {
        // Most frames have no touch: they build no list.
        IReadOnlyList<(Vector2, bool)> touches = [];
        try
        {
            var state = TouchPanel.GetState();
            if (state.Count > 0)
            {
                var list = new List<(Vector2, bool)>(state.Count);
                foreach (var t in state)
                    list.Add((new Vector2(t.Position.X, t.Position.Y), t.State is TouchLocationState.Pressed or TouchLocationState.Moved));
                touches = list;
            }
        }
        catch (InvalidOperationException)
        {
            // No touch screen on this machine.
        }
        return new DeviceFrame(Keyboard.GetState(), Mouse.GetState(), GamePad.GetState(Microsoft.Xna.Framework.PlayerIndex.One), touches, clicks?.Take(), keyPresses);
    }
}
