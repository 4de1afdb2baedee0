/*
 * Feeds made-up keyboard, mouse, gamepad and touch readings to DeviceInput and checks what arrives
 * in the game. Results show in two places: the room's Events list, which records the on-screen
 * controls and the pause button, and the runtime's Input, which holds virtual buttons, keys and
 * the pointer. Driver ties them together by applying one reading and then stepping one engine
 * frame, so the "down" and "up" states can be read right after each call. Event lists are compared
 * whole and in order, so a repeated or missing event fails the test.
 */
using Glyphwarden.Desktop.Input;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Tests.Desktop.Input;

/// <summary>The host's input layer driven with device readings, one engine frame after each.</summary>
public class DeviceInputTests
{
    /// <summary>
    /// The pointer rests at one fixed spot with no button down, so frames without a mouse argument
    /// show no mouse movement between them.
    /// </summary>
    private static readonly MouseState NoMouse = new(100, 100, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    /// <summary>
    /// One DeviceInput lives as long as the driver, because a press or release is a change from the
    /// reading before; a new one for each frame would forget what is held.
    /// </summary>
    private sealed class Driver(ControlsRoom room)
    {
        public readonly DeviceInput Input = new(room.Runtime, new ControlRouter(room.Runtime));

        /// <summary>
        /// A device left out reads as idle, so a call without arguments lets go of whatever was
        /// held. The reading is applied before the step so that this very frame acts on it.
        /// </summary>
        public void Frame(KeyboardState? keys = null, MouseState? mouse = null, GamePadState? pad = null, (Vector2, bool)[]? touches = null)
        {
            // The function maps window positions to the game's own, here by halving: (300, 200)
            // becomes (150, 100).
            Input.Apply(new DeviceFrame(keys ?? new KeyboardState(), mouse ?? NoMouse, pad ?? default, touches ?? []), p => p / 2);
            room.Runner.Step();
        }
    }

    [Theory]
    [InlineData(Keys.Left, "Left")]
    [InlineData(Keys.A, "Left")]
    [InlineData(Keys.Right, "Right")]
    [InlineData(Keys.D, "Right")]
    [InlineData(Keys.Up, "Up")]
    [InlineData(Keys.W, "Up")]
    [InlineData(Keys.Down, "Down")]
    [InlineData(Keys.S, "Down")]
    public void Direction_keys_press_and_release_the_on_screen_control(Keys key, string control)
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        d.Frame(new KeyboardState(key));
        // The same reading again stands for a held key and must add no second "down".
        d.Frame(new KeyboardState(key));
        d.Frame();
        Assert.Equal([$"{control} down", $"{control} up"], room.Events);
    }

    [Fact]
    public void Overlapping_directions_give_the_same_events_as_two_fingers()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        d.Frame(new KeyboardState(Keys.Left));
        d.Frame(new KeyboardState(Keys.Left, Keys.Right));
        d.Frame(new KeyboardState(Keys.Right));
        // Arrow and WASD of one direction hold one control: letting go of one of them is no release.
        d.Frame(new KeyboardState(Keys.Right, Keys.D));
        // Right is released while D stays down, so the control is still held; "Right up" may come
        // only with the empty frame that follows.
        d.Frame(new KeyboardState(Keys.D));
        d.Frame();
        Assert.Equal(["Left down", "Right down", "Left up", "Right up"], room.Events);
    }

    [Fact]
    public void A_direction_held_through_a_scene_reload_holds_the_new_scene_control()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        d.Frame(new KeyboardState(Keys.Right));
        room.Runtime.Scenes.ReloadActiveScene();
        // The reload brings a new control that has not been pressed. Two frames with the key still
        // held must give it exactly one "down", so the list shows two downs in a row and a single
        // up.
        d.Frame(new KeyboardState(Keys.Right));
        d.Frame(new KeyboardState(Keys.Right));
        d.Frame();
        Assert.Equal(["Right down", "Right down", "Right up"], room.Events);
    }

    [Fact]
    public void Jump_keys_press_the_on_screen_jump_control_X_holds_the_virtual_button_and_digits_reach_the_input_state()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        var input = room.Runtime.Input;
        foreach (var key in new[] { Keys.Space, Keys.Z })
        {
            d.Frame(new KeyboardState(key));
            d.Frame(new KeyboardState(key));
            d.Frame();
            Assert.False(input.GetButtonDown("Jump"));
        }
        // Two keys, each held for two frames and then released, give one down and one up apiece.
        Assert.Equal(["Jump down", "Jump up", "Jump down", "Jump up"], room.Events);
        d.Frame(new KeyboardState(Keys.X));
        Assert.True(input.GetButtonDown("Jump"));
        d.Frame(new KeyboardState(Keys.X));
        Assert.True(input.GetButton("Jump"));
        // GetButtonDown is true only in the frame of the press, while GetButton stays true for as
        // long as X is held.
        Assert.False(input.GetButtonDown("Jump"));
        d.Frame();
        Assert.True(input.GetButtonUp("Jump"));
        d.Frame(new KeyboardState(Keys.D1));
        Assert.True(input.GetKeyDown(Key.Digit1));
        d.Frame(new KeyboardState(Keys.D2));
        Assert.True(input.GetKeyDown(Key.Digit2));
        // Changing from 1 to 2 in one reading is both a release and a press, seen in the same
        // frame.
        Assert.True(input.GetKeyUp(Key.Digit1));
        // Still the four events from Space and Z: X and the digits go to the input state and press
        // no on-screen control.
        Assert.Equal(4, room.Events.Count);
    }

    [Fact]
    public void While_paused_no_key_or_gamepad_button_reaches_the_controls_and_a_held_direction_acts_again_after()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        var input = room.Runtime.Input;
        // A and Y together try both ways to jump, since A presses the on-screen control and Y the
        // virtual button.
        var padA = new GamePadState(default, default, new GamePadButtons(Buttons.A | Buttons.Y), default);
        d.Frame(new KeyboardState(Keys.Right));
        // A time scale of zero is what counts as paused here.
        room.Runtime.Time.TimeScale = 0;
        d.Frame(new KeyboardState(Keys.Right));
        foreach (var keys in new[] { new KeyboardState(Keys.Space), new KeyboardState(Keys.Z), new KeyboardState(Keys.X), new KeyboardState(Keys.Left) })
        {
            d.Frame(keys);
            Assert.False(input.GetButton("Jump"));
            d.Frame();
        }
        d.Frame(pad: padA);
        Assert.False(input.GetButton("Jump"));
        // Right is pressed again during the pause and must stay without effect; the second "Right
        // down" belongs to the frame after the time scale returns to 1.
        d.Frame(new KeyboardState(Keys.Right));
        room.Runtime.Time.TimeScale = 1;
        d.Frame(new KeyboardState(Keys.Right));
        Assert.Equal(["Right down", "Right up", "Right down"], room.Events);
    }

    [Fact]
    public void Escape_and_P_click_the_pause_button_once_per_press()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        d.Frame(new KeyboardState(Keys.Escape));
        // Escape is still held here and must not click again; P after the release makes the second
        // click.
        d.Frame(new KeyboardState(Keys.Escape));
        d.Frame();
        d.Frame(new KeyboardState(Keys.P));
        Assert.Equal(["pause", "pause"], room.Events);
    }

    [Fact]
    public void The_gamepad_drives_directions_jump_and_pause()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        var pressed = ButtonState.Pressed;
        // The arguments run up, down, left, right, so the third one presses left.
        var dpadLeft = new GamePadState(default, default, new GamePadButtons(), new GamePadDPad(ButtonState.Released, ButtonState.Released, pressed, ButtonState.Released));
        var stickRight = new GamePadState(new GamePadThumbSticks(new Microsoft.Xna.Framework.Vector2(0.9f, 0), default), default, new GamePadButtons(), default);
        var buttonA = new GamePadState(default, default, new GamePadButtons(Buttons.A), default);
        var buttonY = new GamePadState(default, default, new GamePadButtons(Buttons.Y), default);
        var start = new GamePadState(default, default, new GamePadButtons(Buttons.Start), default);
        d.Frame(pad: dpadLeft);
        Assert.Equal(InputDevice.Gamepad, room.Runtime.Input.LastDevice);
        // Each reading replaces the last, so going from the d-pad to the stick releases Left and
        // presses Right in a single frame.
        d.Frame(pad: stickRight);
        d.Frame(pad: buttonA);
        d.Frame(pad: buttonY);
        Assert.True(room.Runtime.Input.GetButtonDown("Jump"));
        d.Frame(pad: start);
        // Y is missing from the list because it works the virtual button, checked above; its frame
        // adds only the "Jump up" from letting go of A.
        Assert.Equal(["Left down", "Left up", "Right down", "Right up", "Jump down", "Jump up", "pause"], room.Events);
    }

    [Fact]
    public void The_on_screen_controls_show_for_the_mouse_and_hide_for_the_keyboard()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        d.Frame();
        Assert.False(room.Controls.ActiveSelf);

        var held = new MouseState(300, 200, 0, ButtonState.Pressed, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        d.Frame(mouse: held);
        Assert.True(room.Controls.ActiveSelf);
        Assert.Equal(InputDevice.Mouse, room.Runtime.Input.LastDevice);
        Assert.True(room.Runtime.Input.PointerPressed);
        Assert.Equal(new Vector2(150, 100), room.Runtime.Input.PointerPosition);

        // The mouse button is still held, but the key is the newer action, so the keyboard becomes
        // the last device and the controls hide.
        d.Frame(new KeyboardState(Keys.Left), mouse: held);
        Assert.False(room.Controls.ActiveSelf);
        Assert.Equal(InputDevice.Keyboard, room.Runtime.Input.LastDevice);
    }

    [Fact]
    public void A_finger_is_the_pointer_and_shows_the_controls()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        var input = room.Runtime.Input;
        // The finger's position is halved like the mouse's, so (40, 600) arrives as (20, 300).
        d.Frame(touches: [(new Vector2(40, 600), true)]);
        Assert.Equal(InputDevice.Touch, input.LastDevice);
        Assert.True(room.Controls.ActiveSelf);
        Assert.True(input.PointerPressed);
        Assert.Equal(new Vector2(20, 300), input.PointerPosition);
        // The finger lifts without a reading of its own: the pointer still goes up.
        d.Frame();
        Assert.True(input.PointerReleased);
    }

    [Theory]
    [InlineData(new[] { Keys.F11 })]
    [InlineData(new[] { Keys.LeftAlt, Keys.Enter })]
    [InlineData(new[] { Keys.RightAlt, Keys.Enter })]
    public void F11_and_alt_enter_ask_for_the_other_screen_mode_once_per_press(Keys[] keys)
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        var toggles = 0;
        d.Input.ToggleFullscreen += () => toggles++;
        d.Frame(new KeyboardState(keys));
        d.Frame(new KeyboardState(keys));
        // Enter alone must not toggle, not even when Alt was let go before it, so the count stays
        // at the one press from the first frame.
        d.Frame(new KeyboardState(Keys.Enter));
        Assert.Equal(1, toggles);
    }

    [Fact]
    public void A_click_made_between_two_frames_still_reaches_the_pointer()
    {
        using var room = new ControlsRoom();
        var d = new Driver(room);
        var input = room.Runtime.Input;
        var resting = new MouseState(300, 200, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
        // The fifth argument lists the button changes since the last frame in order, a press and
        // then a release. The mouse state itself already reads released, so without that list the
        // click would go unseen.
        d.Input.Apply(new DeviceFrame(new KeyboardState(), resting, default, [], [(true, 300, 200), (false, 300, 200)]), p => p / 2);
        room.Runner.Step();
        Assert.True(input.PointerPressed);
        Assert.True(input.PointerReleased);
        // Pressed and released are both true for this frame, yet nothing is held, because the last
        // change was the release.
        Assert.False(input.PointerHeld);
        Assert.Equal(new Vector2(150, 100), input.PointerPosition);
    }

    [Fact]
    public void Keys_tapped_between_two_frames_still_count()
    {
        using var room = new ControlsRoom();
        var input = room.Runtime.Input;
        var d = new Driver(room);
        // No key is down in the keyboard state; the last argument names the keys tapped in
        // between, and each must act as a press and a release within one frame.
        d.Input.Apply(new DeviceFrame(new KeyboardState(), NoMouse, default, [], null, [Keys.Space, Keys.X, Keys.A, Keys.Escape, Keys.D1]), p => p);
        room.Runner.Step();
        Assert.True(input.GetButtonDown("Jump") && input.GetButtonUp("Jump") && !input.GetButton("Jump"));
        Assert.True(input.GetKeyDown(Key.Digit1));
        // The order is that of the controls and not of the taps: Space came first in the list, but
        // the direction from A is reported before the jump.
        Assert.Equal(["Left down", "Left up", "Jump down", "Jump up", "pause"], room.Events);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
    }

    [Fact]
    public void Letters_typed_into_a_focused_field_do_not_steer_but_the_arrows_still_do()
    {
        using var room = new ControlsRoom();
        var field = room.Runtime.ActiveScene.CreateObject("Name", room.Runtime.FindObject("Canvas")).AddComponent(new InputField());
        field.IsFocused = true;
        var d = new Driver(room);
        // While the field has focus, A, Space and P are text and must not steer, jump or pause.
        // The arrow in the next frame still acts, and as no frame follows to release it, the list
        // ends with its "down".
        d.Frame(new KeyboardState(Keys.A, Keys.Space, Keys.P));
        d.Frame(new KeyboardState(Keys.Left));
        Assert.False(room.Runtime.Input.GetButton("Jump"));
        Assert.Equal(["Left down"], room.Events);
    }
}
