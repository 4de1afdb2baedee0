/*
 * Compares jumps by measuring how far a character rises in a small room built in code. Each
 * JumpRoom owns one runtime; Frame hands it a made-up keyboard, mouse and gamepad state, then runs
 * one frame. A measurement builds the room at a Place, calls Settle until the character rests,
 * runs some idle frames to shift the press against the physics steps, and lets RiseAfter press and
 * watch for the peak. The room keeps its state between frames, so each measurement takes a new
 * one.
 */
using System.Numerics;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Engine;
using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Tests.Desktop.Input;

/// <summary>
/// The character's jump through the window's input layer: the keyboard, the gamepad and a finger on
/// the on-screen jump control give the same jump everywhere, none reaches the character while the
/// game is paused, and a second press before a physics step has run adds nothing.
/// </summary>
public class JumpParityTests
{
    public enum Device { OnScreen, Keyboard, Gamepad }

    public enum Place { Ground, LadderFoot, LadderTop, Rope }

    /// <summary>
    /// A floor (top at y = 0) with a ladder at x = 0 up through a ladder-end platform (top at y = 4),
    /// a tall ladder at x = -12 with nothing above its foot, a rope at x = 8 and the room's interface: the on-screen controls wired to the character and a
    /// pause button.
    /// </summary>
    private sealed class JumpRoom : IDisposable
    {
        public JumpRoom(Place place)
        {
            Runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
            Runner = new HeadlessRunner(Runtime);
            Devices = new DeviceInput(Runtime, new ControlRouter(Runtime));
            Runner.LoadScene("Room1", s =>
            {
                Box(s, "Floor", 0, -0.5f, 40, 1, GameLayers.Ground);
                Box(s, "Ladder", 0, 2.25f, 1, 4.5f, GameLayers.Climbing, Glyphwarden.Player.Player.LadderTag, trigger: true);
                var end = s.CreateObject("Ladder end");
                end.Layer = GameLayers.Ground;
                end.Transform.Position = new Vector3(-0.5f, 4, 0);
                end.AddComponent<Rigidbody>().BodyType = BodyType.Static;
                end.AddComponent<CompositeCollider>().SetCells(1, 1, [true]);
                end.AddComponent<LadderEndAndBeggining>();
                Box(s, "Tall ladder", -12, 4, 1, 8, GameLayers.Climbing, Glyphwarden.Player.Player.LadderTag, trigger: true);
                Box(s, "Rope", 8, 5, 0.4f, 10, Layers.IgnoreRays, Glyphwarden.Player.Player.RopeTag, trigger: true);
                Box(s, "Rope hold", 8, 6.5f, 0.4f, 7, GameLayers.ClimbingRope, trigger: true);

                // These are centre points, and the character's box is 1.5 tall, so its feet are
                // 0.75 lower: 0.75 stands on the floor at 0, 4.75 on the platform at 4, and 6 puts
                // the box between 5.25 and 6.75, inside the rope hold's 3 to 10. The last arm
                // takes every other value, so a new Place without its own arm starts on the rope.
                var (x, y) = place switch
                {
                    Place.Ground => (-6f, 0.75f),
                    Place.LadderFoot => (-12f, 0.75f),
                    Place.LadderTop => (0f, 4.75f),
                    _ => (8f, 6f),
                };
                var character = s.CreateObject("Player");
                character.Tag = Glyphwarden.Player.Player.PlayerTag;
                character.Layer = GameLayers.Player;
                character.Transform.Position = new Vector3(x, y, 0);
                character.AddComponent<Rigidbody>().GravityScale = 5.5f;
                var box = character.AddComponent<BoxCollider>();
                box.Size = new Vector2(0.75f, 1.5f);
                box.Friction = 0;
                character.AddComponent<Animator>();
                character.AddComponent<SpriteRenderer>();
                character.AddComponent<Glyphwarden.Player.Player>();

                var canvas = s.CreateObject("Canvas");
                canvas.AddComponent<Canvas>();
                s.CreateObject("Pause Button", canvas).AddComponent(new UiRect { Offset = new Vector2(280, -150), Size = new Vector2(40, 40) }).GameObject.AddComponent<Button>();
                var controls = s.CreateObject("Controls", canvas);
                controls.AddComponent<ButtonsManager>();
                foreach (var name in new[] { "Left", "Right", "Up", "Down" })
                    s.CreateObject(name, controls).AddComponent(new UiRect { Offset = new Vector2(-280, 150), Size = new Vector2(10, 10) }).GameObject.AddComponent<Button>();
                // The jump control sits in the middle of the screen, where the pointer presses it.
                s.CreateObject("Jump", controls).AddComponent(new UiRect { Size = new Vector2(48, 48) }).GameObject.AddComponent<Button>();
            });
            Runner.Step();
        }

        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }
        public DeviceInput Devices { get; }
        public Rigidbody Body => Runtime.FindComponent<Glyphwarden.Player.Player>()!.GetComponent<Rigidbody>()!;
        public float Y => Body.Transform.Position.Y;

        private static void Box(Scene s, string name, float x, float y, float w, float h, int layer, string tag = "", bool trigger = false)
        {
            var o = s.CreateObject(name);
            o.Layer = layer;
            o.Tag = tag;
            o.Transform.Position = new Vector3(x, y, 0);
            o.AddComponent<Rigidbody>().BodyType = BodyType.Static;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector2(w, h);
            box.IsTrigger = trigger;
        }

        /// <summary>One frame, with the devices as given (nothing held when null).</summary>
        public void Frame(Device? pressing = null)
        {
            var keyboard = pressing == Device.Keyboard ? new KeyboardState(Keys.Space) : new KeyboardState();
            var pad = pressing == Device.Gamepad ? new GamePadState(default, default, new GamePadButtons(Buttons.A), default) : default;
            // The jump control is 48 wide around x = 320, so it covers 296 to 344. A press puts
            // the pointer in its middle with the button down; in other frames the pointer rests at
            // 20 with the button up, off the control.
            var mouse = new MouseState(pressing == Device.OnScreen ? 320 : 20, 180, 0, pressing == Device.OnScreen ? ButtonState.Pressed : ButtonState.Released,
                ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
            // The states must be applied before the step for this frame to act on them. The
            // identity function passes pointer positions through unscaled, so 320, 180 is used as
            // it stands.
            Devices.Apply(new DeviceFrame(keyboard, mouse, pad, []), p => p);
            Runner.Step();
        }

        /// <summary>Frames until the character has stood still for a while.</summary>
        public void Settle()
        {
            // Counts calm frames in a row: a vertical speed of 0.001 or more sets it back to zero,
            // so a momentary stop in mid-air does not pass for rest. The loop gives up after 600
            // frames, ten seconds, and the assertion then fails the test.
            var still = 0;
            for (var i = 0; i < 600 && still < 20; i++)
            {
                Frame();
                still = MathF.Abs(Body.Velocity.Y) < 1e-3f ? still + 1 : 0;
            }
            Assert.True(still >= 20, "The character never came to rest.");
        }

        /// <summary>How high the character rises above where it stood, watching a few seconds.</summary>
        public float RiseAfter(Action press)
        {
            // The start is read before the press, so height gained during the press's own frames
            // still counts. The peak begins at the same value, so the result is never negative:
            // 0.75 to a peak of 3.5 gives 2.75, and a character that only falls gives 0.
            var start = Y;
            press();
            var apex = start;
            for (var i = 0; i < 180; i++)
            {
                Frame();
                apex = MathF.Max(apex, Y);
            }
            return apex - start;
        }

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// Uses a room of its own, so no earlier jump can affect the result. The phase counts idle
    /// frames from wherever Settle ended, not from a fixed point in the physics cycle, which is why
    /// callers run all six values. The press lasts one frame and the next frame releases it.
    /// </summary>
    private static float Rise(Place place, Device device, int phase)
    {
        using var room = new JumpRoom(place);
        room.Settle();
        for (var i = 0; i < phase; i++) room.Frame();
        return room.RiseAfter(() =>
        {
            room.Frame(device);
            room.Frame();
        });
    }

    [Theory]
    [InlineData(Place.Ground)]
    [InlineData(Place.LadderFoot)]
    [InlineData(Place.LadderTop)]
    [InlineData(Place.Rope)]
    public void Keyboard_gamepad_and_on_screen_jumps_rise_alike_in_every_phase_of_frames_against_steps(Place place)
    {
        // Six frames of 1/60 s make five physics steps of 1/50 s: every phase of that cycle.
        for (var phase = 0; phase < 6; phase++)
        {
            var onScreen = Rise(place, Device.OnScreen, phase);
            // Without this lower bound, three devices that all failed to jump would agree at zero
            // and pass.
            Assert.True(onScreen > 2.5f, $"{place}, phase {phase}: the on-screen jump rose only {onScreen}.");
            Assert.Equal(onScreen, Rise(place, Device.Keyboard, phase), 3);
            Assert.Equal(onScreen, Rise(place, Device.Gamepad, phase), 3);
        }
    }

    [Fact]
    public void Jump_presses_made_while_paused_do_nothing_after_the_game_resumes()
    {
        using var room = new JumpRoom(Place.Ground);
        room.Settle();
        var rise = room.RiseAfter(() =>
        {
            // Time stops only after RiseAfter has read the start, and runs again before its 180
            // watching frames, so a press held back during the pause would show up as a rise. The
            // empty frame after each press releases it, so that the next one is a new press.
            room.Runtime.Time.TimeScale = 0;
            foreach (var device in new[] { Device.Keyboard, Device.Gamepad, Device.Keyboard })
            {
                room.Frame(device);
                room.Frame();
            }
            room.Runtime.Time.TimeScale = 1;
        });
        Assert.Equal(0f, rise, 2);
    }

    [Fact]
    public void A_second_press_before_a_physics_step_has_run_since_the_first_adds_nothing()
    {
        for (var phase = 0; phase < 6; phase++)
        {
            using var room = new JumpRoom(Place.Ground);
            room.Settle();
            for (var i = 0; i < phase; i++) room.Frame();
            var single = Rise(Place.Ground, Device.Keyboard, phase);
            var doubled = room.RiseAfter(() =>
            {
                // The presses come from two devices on neighbouring frames, the key going up as
                // the pointer goes down. Six frames hold only five physics steps, so one frame in
                // each cycle runs no step, and trying all six phases makes the pair meet that gap.
                room.Frame(Device.Keyboard);
                room.Frame(Device.OnScreen);
                room.Frame();
            });
            Assert.Equal(single, doubled, 3);
        }
    }
}
