/*
 * Checks changed bindings at three depths: a whole headless session driven by a replay script, a
 * small headless room fed device states directly, and the real window receiving keys from xdotool.
 * Each test changes a binding, through the options page or ControlBindings, then sends both the
 * old input and the new. Bindings live in the preference store, so the window test can write one
 * to disk, close the store and only then start the game, whose output lines show the effect.
 */
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Player;
using Microsoft.Xna.Framework.Input;
using Key = Glyphwarden.Engine.Key;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Input;

/// <summary>A key bound on the controls page moves the character, and the key it replaced no longer does.</summary>
[Collection(DisplayCollection.Name)]
public class RemapTests
{
    [Fact]
    public void A_replay_rebinds_the_jump_through_the_options_then_jumps_with_the_new_key_and_not_the_old()
    {
        using var dir = new TempDir();
        const string replay = """
            # Options, Controls: with the keys alone, down from the first slot to the jump's, Enter,
            # then J: the jump's first key becomes J. Then a new game.
            wait 0.3
            click Options
            click Lang Panel Controls
            wait 0.1
            key Down
            wait 0.05
            key Down
            wait 0.05
            key Down
            wait 0.05
            key Down
            wait 0.05
            key Enter
            wait 0.1
            key J
            wait 0.1
            key Escape
            wait 0.1
            key Escape
            click Play
            click New Game
            wait 2
            key Space
            wait 1.2
            key J
            wait 1.2
            """;
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, ReplayScript.Parse(replay, "remap.txt"), null, log);
        var runner = new HeadlessRunner(session.Runtime);
        var runtime = session.Runtime;
        // How high the character rises after each key, from where it stood when the key came.
        var rise = new Dictionary<Key, float>();
        Key? last = null;
        float ground = 0;
        // The script's waits add up to about 5.3 seconds, some 320 frames at 60 a second. The cap
        // of 2000 is there for a script that hangs, which the Finished assertion below then
        // reports.
        for (var frame = 0; frame < 2000 && !session.Replay!.Finished; frame++)
        {
            session.Replay.BeforeFrame(HeadlessRunner.FrameTime);
            runner.Step();
            // Frames without a Player are skipped, which keeps the J pressed in the menus out of
            // the measurement.
            if (runtime.FindObject("Player") is not { } player) continue;
            foreach (var key in new[] { Key.Space, Key.J })
                if (runtime.Input.GetKeyDown(key))
                {
                    last = key;
                    ground = player.Transform.Position.Y;
                    rise[key] = 0;
                }
            // Only the latest key's peak can grow, so a rise is credited to the key that came
            // last, measured from the height noted at its press.
            if (last is { } k) rise[k] = Math.Max(rise[k], player.Transform.Position.Y - ground);
        }
        Assert.True(session.Replay!.Finished, string.Join('\n', log.Lines));
        Assert.Equal("Room1", runtime.ActiveScene.Name);
        Assert.Equal("J", runtime.Prefs.GetString("binding_jump_key0"));
        // Indexing throws if the key was never seen while a Player existed, so a press that went
        // missing cannot pass for a key that does not jump.
        Assert.True(rise[Key.Space] < 0.1f, $"Space still jumps: the character rose {rise[Key.Space]:0.00}");
        Assert.True(rise[Key.J] > 1.5f, $"J does not jump: the character rose {rise[Key.J]:0.00}");
    }

    [Fact]
    public void A_rebound_gamepad_button_and_key_press_their_control_and_the_defaults_they_replaced_do_not()
    {
        using var room = new ControlsRoom();
        var devices = new DeviceInput(room.Runtime, new ControlRouter(room.Runtime));
        // A device left out has nothing held, so a bare Frame() releases whatever the call before
        // it pressed, and the pair gives one down and one up event.
        void Frame(KeyboardState keys = default, GamePadState pad = default)
        {
            devices.Apply(new DeviceFrame(keys, default, pad, []), p => p);
            room.Runner.Step();
        }
        var bindings = ControlBindings.For(room.Runtime.Prefs);
        // Bind returns null when it accepts a binding. The devices were created earlier, so they
        // have to pick up bindings changed afterwards. The 1 in the next call picks Left's second
        // key slot, so its first key stays bound.
        Assert.Null(bindings.Bind(new BindingSlot(ControlAction.Jump, InputDevice.Gamepad), "RightShoulder"));
        Assert.Null(bindings.Bind(new BindingSlot(ControlAction.Left, InputDevice.Keyboard, 1), "J"));
        Frame(pad: new GamePadState(default, default, new GamePadButtons(Buttons.A), default));
        Frame();
        Frame(new KeyboardState(Keys.A));
        Frame();
        Assert.Empty(room.Events);
        Frame(pad: new GamePadState(default, default, new GamePadButtons(Buttons.RightShoulder), default));
        Frame();
        Frame(new KeyboardState(Keys.J));
        Frame();
        Assert.Equal(["Jump down", "Jump up", "Left down", "Left up"], room.Events);

        // Waiting for a binding, presses go to the game and do nothing else: not even Escape pauses.
        room.Events.Clear();
        room.Runtime.Input.CapturingPresses = true;
        Frame(new KeyboardState(Keys.Escape, Keys.J), new GamePadState(default, default, new GamePadButtons(Buttons.Start), default));
        // Sorted, so that the order in which the devices are read does not matter. The list covers
        // one frame only: the empty frame that follows leaves it empty again.
        Assert.Equal(["Escape", "J", "Pad.Start"], room.Runtime.Input.CapturedPresses.Order());
        Frame();
        Assert.Empty(room.Runtime.Input.CapturedPresses);
        Assert.Empty(room.Events);
    }

    [DisplayFact]
    public void In_the_window_the_new_key_presses_the_jump_control_and_the_old_one_does_not()
    {
        Display.Require();
        Assert.True(Xdotool.Available, "xdotool is needed to send keys to the window (Debian package xdotool).");
        using var dir = new TempDir();
        using (var store = new SqlitePreferenceStore(dir.File(DataPaths.StoreFileName), new Log { Capture = true, WriteToStandardError = false }))
            Assert.Null(Glyphwarden.Player.ControlBindings.For(store).Bind(new(Glyphwarden.Player.ControlAction.Jump, InputDevice.Keyboard), "J"));
        using var game = GameProcess.Start(["--data-dir", dir.Path, "--scene", "DisplayCheck"]);
        // xdotool can print several window ids, one to a line. The first is taken, and an empty
        // result fails the next assertion.
        var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Glyphwarden$").Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        Xdotool.Run("windowfocus", "--sync", window);
        // A click off the check scene's text field, so that keys steer rather than type.
        Xdotool.Run("mousemove", "--window", window, "600", "200");
        Xdotool.Run("click", "1");
        Xdotool.Run("key", "--delay", "100", "space", "x");
        // The virtual button's line comes after the space's would have.
        Assert.True(game.WaitForLine("check: button Jump down"), string.Join('\n', game.Lines));
        // This text reports the jump control, while the line awaited above reports the virtual
        // button, so the x press does not trip the check.
        Assert.DoesNotContain(game.Lines, l => l.Contains("check: Jump pressed"));
        Xdotool.Run("key", "--delay", "100", "j");
        Assert.True(game.WaitForLine("check: Jump pressed"), string.Join('\n', game.Lines));
    }
}
