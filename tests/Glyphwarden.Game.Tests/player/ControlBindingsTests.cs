/*
 * Checks key and gamepad bindings at three levels: the ControlBindings object alone, its values in
 * a database file that is closed and reopened, and the options page that captures presses. Bind
 * returns null when it accepts a name and a message for the player when it refuses. Bindings are
 * obtained for a preference store and written back to it, so the tests compare both the object and
 * the stored strings. The page test goes through the running game, where each click or press is
 * followed by a frame.
 */
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Menus;
using Glyphwarden.Player;

namespace Glyphwarden.Tests.Player;

/// <summary>The player's own keys and gamepad buttons: bound, refused, stored across restarts, reset; and the page that binds them.</summary>
public class ControlBindingsTests
{
    /// <summary>
    /// Index 0 is an action's first key and 1 its second. The page's object names count from one,
    /// so "Bind Jump Key 1" is index 0 and is stored as "binding_jump_key0".
    /// </summary>
    private static BindingSlot Key(ControlAction action, int index = 0) => new(action, InputDevice.Keyboard, index);

    /// <summary>
    /// A gamepad slot needs no index, as an action has a single pad button.
    /// </summary>
    private static BindingSlot Pad(ControlAction action) => new(action, InputDevice.Gamepad);

    [Fact]
    public void A_binding_replaces_its_slot_and_refuses_a_key_another_action_holds_or_the_game_keeps()
    {
        // The messages are in the game's language, which the running game's store holds.
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var bindings = ControlBindings.For(runtime.Prefs);
        Assert.Equal(["Space", "Z"], bindings.KeysOf(ControlAction.Jump));
        Assert.Equal("A", bindings.PadButtonOf(ControlAction.Jump));

        // Only the addressed slot changes: Space gives way to J, and Z stays in the second slot.
        Assert.Null(bindings.Bind(Key(ControlAction.Jump), "J"));
        Assert.Equal(["J", "Z"], bindings.KeysOf(ControlAction.Jump));
        Assert.Equal("J / Z", bindings.Label(ControlAction.Jump, InputDevice.Keyboard));
        Assert.Null(bindings.Bind(Pad(ControlAction.Pause), "Back"));

        // Taken after the accepted bindings, so that any change made by a refused one would show
        // up in the comparison below.
        var version = bindings.Version;
        // The first four names are held by another action and the last four are kept by the game.
        // The J case is checked against the binding made above, not against a default. Messages
        // use display names, so Escape appears as Esc.
        foreach (var (slot, name, message) in new[]
                 {
                     (Key(ControlAction.Jump, 1), "D", "D is already used for: Right"),
                     (Key(ControlAction.Left), "Z", "Z is already used for: Jump"),
                     (Key(ControlAction.VirtualJump, 1), "J", "J is already used for: Jump"),
                     (Pad(ControlAction.Left), "Y", "Y is already used for: Jump 2"),
                     (Key(ControlAction.Jump), "F11", "F11 cannot be bound"),
                     (Key(ControlAction.Jump), "D1", "D1 cannot be bound"),
                     (Key(ControlAction.Jump), "Escape", "Esc cannot be bound"),
                     (Pad(ControlAction.Jump), "B", "B cannot be bound"),
                 })
            Assert.Equal(message, bindings.Bind(slot, name));
        Assert.Equal(version, bindings.Version);
        Assert.Equal(["J", "Z"], bindings.KeysOf(ControlAction.Jump));

        // Escape belongs to the pause and the panels; the pause may have it back.
        Assert.Null(bindings.Bind(Key(ControlAction.Pause, 1), "Q"));
        Assert.Null(bindings.Bind(Key(ControlAction.Pause), "Escape"));
    }

    [Fact]
    public void Bindings_are_stored_under_keys_of_their_own_survive_a_restart_and_reset_to_the_defaults()
    {
        // A fresh name for each run keeps leftovers or a parallel run from supplying stored
        // values.
        var file = Path.Combine(Path.GetTempPath(), "glyphwarden-bindings-" + Guid.NewGuid().ToString("N") + ".db");
        var log = new Log { Capture = true, WriteToStandardError = false };
        try
        {
            // Each block disposes its store before the next opens the same file, which stands for
            // a restart: only what reached the file can be read back.
            using (var store = new SqlitePreferenceStore(file, log))
            {
                var bindings = ControlBindings.For(store);
                Assert.Null(bindings.Bind(Key(ControlAction.Left, 1), "J"));
                Assert.Null(bindings.Bind(Key(ControlAction.Right), "L"));
                Assert.Null(bindings.Bind(Pad(ControlAction.Jump), "RightShoulder"));
                Assert.Equal("J", store.GetString("binding_left_key1"));
                Assert.Equal("RightShoulder", store.GetString("binding_jump_pad"));
            }
            using (var store = new SqlitePreferenceStore(file, log))
            {
                var bindings = ControlBindings.For(store);
                // Each changed slot comes back beside its untouched neighbour: Left keeps its
                // first key and Right its second.
                Assert.Equal(["Left", "J"], bindings.KeysOf(ControlAction.Left));
                Assert.Equal(["L", "D"], bindings.KeysOf(ControlAction.Right));
                // The store holds the full name RightShoulder, and only the label shortens it to
                // RB.
                Assert.Equal("RB", bindings.Label(ControlAction.Jump, InputDevice.Gamepad));
                // The defaults are checked after another reopening, so the reset has to reach the
                // file and not just this object.
                bindings.Reset();
            }
            using (var store = new SqlitePreferenceStore(file, log))
            {
                var bindings = ControlBindings.For(store);
                foreach (var control in GameControls.All)
                {
                    Assert.Equal(control.DefaultKeys, bindings.KeysOf(control.Action));
                    Assert.Equal(control.DefaultPadButton, bindings.PadButtonOf(control.Action));
                }
                // A stored value no key can have (a damaged store) gives the default.
                store.SetString("binding_up_key0", "Up; DROP");
                // Asking again with the same store object would give the bindings already read,
                // hence the wrapper. Only the damaged first slot falls back to its default, Up;
                // the second keeps W.
                Assert.Equal(["Up", "W"], ControlBindings.For(new CopyStore(store)).KeysOf(ControlAction.Up));
            }
        }
        finally
        {
            // The wildcard also removes side files that SQLite may leave next to the database.
            // This runs after the stores are disposed, even when an assertion has failed.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(file)!, Path.GetFileName(file) + "*")) File.Delete(f);
        }
    }

    /// <summary>A second store object over the same values, so that the bindings are read afresh.</summary>
    private sealed class CopyStore(IPreferenceStore inner) : IPreferenceStore
    {
        public int GetInt(string key) => inner.GetInt(key);
        public float GetFloat(string key) => inner.GetFloat(key);
        public string GetString(string key) => inner.GetString(key);
        public void SetInt(string key, int value) => inner.SetInt(key, value);
        public void SetFloat(string key, float value) => inner.SetFloat(key, value);
        public void SetString(string key, string value) => inner.SetString(key, value);
    }

    [Fact]
    public void The_options_controls_page_binds_the_next_key_refuses_a_taken_one_with_a_message_and_resets()
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log, Prefs = new MemoryPreferenceStore() });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        GameObject Find(string name) => runtime.FindObject(name) ?? throw new InvalidOperationException($"'{name}' is not shown");
        void Click(string name)
        {
            Find(name).GetComponent<Button>()!.Click();
            runner.Run(1);
        }
        string Label(string name) => Find(name).GetComponent<Text>()!.Value;
        void Press(string name)
        {
            // The press goes straight into the capture queue, and the frame after it gives the
            // page a chance to take it.
            runtime.Input.AddCapturedPress(name);
            runner.Run(1);
        }

        Click("Options");
        Click("Lang Panel Controls");
        runner.Run(1);
        // The controls page must lie on top of the options panel, not merely exist.
        Assert.Same(Find("Controls Panel").GetComponent<UiPanel>(), runtime.Ui.TopPanel);
        Assert.Equal("Space", Label("Bind Jump Key 1 Label"));

        Click("Bind Jump Key 1");
        Assert.True(runtime.Input.CapturingPresses);
        // The dots replace the key's name while the page waits for a press.
        Assert.Equal("...", Label("Bind Jump Key 1 Label"));
        // A press from the wrong device is passed over and the capture goes on, so the J that
        // follows still lands in the slot.
        Press("Pad.A");
        Assert.True(runtime.Input.CapturingPresses, "a gamepad button is no key");
        Press("J");
        Assert.False(runtime.Input.CapturingPresses);
        Assert.Equal("J", Label("Bind Jump Key 1 Label"));
        Assert.Equal("J", runtime.Prefs.GetString("binding_jump_key0"));

        Click("Bind Up Key 2");
        Press("A");
        Assert.Equal("A is already used for: Left", Label("Controls Message"));
        // After a refusal the slot shows its former key, W, and the message names the action that
        // holds A.
        Assert.Equal("W", Label("Bind Up Key 2 Label"));

        Click("Bind Pause Pad");
        // Neither press may end up in the pause's pad slot: Escape is a key, and B is a button the
        // game keeps. After both, capture is over and Start remains.
        Press("Escape");
        Press("Pad.B");
        Assert.False(runtime.Input.CapturingPresses);
        Assert.Equal("Start", Label("Bind Pause Pad Label"));

        Click("Reset Controls");
        Assert.Equal("Space", Label("Bind Jump Key 1 Label"));
        // The reset writes the default's name into the store, replacing the J saved earlier.
        Assert.Equal("Space", runtime.Prefs.GetString("binding_jump_key0"));

        Click("Controls Panel Close");
        runner.Run(1);
        // Closing must remove the page itself and hand the top place back to the options panel
        // beneath.
        Assert.Null(runtime.FindComponent<ControlsPage>());
        Assert.Same(Find("Lang Panel").GetComponent<UiPanel>(), runtime.Ui.TopPanel);
    }
}
