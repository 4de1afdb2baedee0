/*
 * Drives whole game sessions through the nested Screen, which starts a session on a temporary data
 * directory and turns each tap into device frames. A frame is applied to the session's devices
 * first and the runner stepped after it, so the step sees that input. Focus moves are relative, so
 * an assertion holds only if the taps before it landed where expected. Results are read back as
 * the focused object's name, object visibility, stored preferences or the active scene. Where an
 * answer comes over HTTP, WaitFor lets real time pass between frames.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Tests.Desktop.Input;

/// <summary>
/// The game's real screens driven without a mouse: the keyboard, or the gamepad's mapping, opens
/// every panel, moves the focus on it, presses its buttons and closes it.
/// </summary>
public class PanelNavigationTests
{
    /// <summary>
    /// Picks which half of the key and button pair given to Tap is sent.
    /// </summary>
    public enum Pad { Keys, Gamepad }

    /// <summary>
    /// Owns the session and its data directory for one walk through the screens; dispose it before
    /// starting another walk that must not see its state.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        private readonly TempDir dir = new();
        private readonly Pad pad;

        /// <summary>
        /// The callback runs against a live session, after the scene has come up once. The scene is
        /// then loaded a second time, so that it starts from what the callback stored, such as a
        /// last room of 2.
        /// </summary>
        public Screen(Pad pad, string scene = "00_Start", Action<Runtime>? before = null)
        {
            this.pad = pad;
            Session = GameSession.Start(new LaunchOptions { DataDir = dir.Path, Scene = scene }, null, null, new Log { Capture = true, WriteToStandardError = false });
            Runner = new HeadlessRunner(Session.Runtime);
            // Tests read the focus right after construction, so the scene gets a few frames to
            // come up first.
            Runner.Run(3);
            if (before != null)
            {
                before(Session.Runtime);
                Session.Runtime.Scenes.LoadScene(scene);
                Runner.Run(3);
            }
        }

        public GameSession Session { get; }
        public HeadlessRunner Runner { get; }
        public Runtime Runtime => Session.Runtime;
        /// <summary>
        /// Null when nothing is selected, so a lost focus fails a name comparison instead of
        /// throwing.
        /// </summary>
        public string? Focus => Runtime.Ui.Selected?.Name;

        /// <summary>
        /// False both when no object of that name is found and when the one found is not active in
        /// the hierarchy.
        /// </summary>
        public bool Shown(string name) => Runtime.FindObject(name) is { ActiveInHierarchy: true };

        /// <summary>
        /// The mouse stays at its default and no touches are passed, so only keys and gamepad can
        /// cause what follows.
        /// </summary>
        private void Frame(KeyboardState keys, GamePadState gamepad)
        {
            Session.Devices.Apply(new DeviceFrame(keys, default, gamepad, []), p => p);
            Runner.Step();
        }

        /// <summary>
        /// Holds the input for one frame and lets go for the next. Without the empty frame, two
        /// taps of the same key would look like one long hold and move the focus once.
        /// </summary>
        private void Tap(Keys key, Buttons button)
        {
            if (pad == Pad.Keys) Frame(new KeyboardState(key), default);
            else Frame(default, new GamePadState(default, default, new GamePadButtons(button), new GamePadDPad(
                button == Buttons.DPadUp ? ButtonState.Pressed : ButtonState.Released, button == Buttons.DPadDown ? ButtonState.Pressed : ButtonState.Released,
                button == Buttons.DPadLeft ? ButtonState.Pressed : ButtonState.Released, button == Buttons.DPadRight ? ButtonState.Pressed : ButtonState.Released)));
            Frame(default, default);
        }

        public void Up() => Tap(Keys.Up, Buttons.DPadUp);
        public void Down() => Tap(Keys.Down, Buttons.DPadDown);
        public void Left() => Tap(Keys.Left, Buttons.DPadLeft);
        public void Right() => Tap(Keys.Right, Buttons.DPadRight);
        public void Press() => Tap(Keys.Enter, Buttons.A);
        public void Back() => Tap(Keys.Escape, Buttons.B);

        public void Dispose()
        {
            // The session goes first because it was started on the directory that is deleted next.
            Session.Dispose();
            dir.Dispose();
        }
    }

    [Theory]
    [InlineData(Pad.Keys)]
    [InlineData(Pad.Gamepad)]
    public void Every_start_screen_panel_opens_moves_and_closes_without_a_mouse(Pad pad)
    {
        using var s = new Screen(pad);
        Assert.Equal("Play", s.Focus);

        // Straight below Play: Options; along the row: Share, Best Players, and Info, Quit the other way.
        s.Down();
        Assert.Equal("Options", s.Focus);
        // Steps count from Options, positive to the right and negative to the left: Info is one
        // Right away, Best Players two Lefts, and Options itself none.
        var rows = new (string Button, int Steps, string Panel, string FirstFocus)[]
        {
            ("Options", 0, "Lang Panel", "Lang Panel Close"),
            ("Info", 1, "Info Panel", "Info Panel Close"),
            ("Best Players", -2, "Ranking Panel", "Ranking Panel Close"),
        };
        // A pass must begin and end on Options, since the next row's steps are counted from there.
        foreach (var (button, steps, panel, first) in rows)
        {
            for (var i = 0; i < Math.Abs(steps); i++)
                if (steps > 0) s.Right(); else s.Left();
            Assert.Equal(button, s.Focus);
            s.Press();
            Assert.True(s.Shown(panel), panel);
            Assert.Equal(first, s.Focus);
            // The focus stays on the panel: nothing behind it can take it.
            for (var i = 0; i < 6; i++) s.Down();
            // Looks up the enclosing panel rather than a fixed name, so the focus may rest on
            // whichever control six moves down lead to.
            Assert.True(s.Runtime.Ui.Selected!.GameObject.GetComponentInParent<UiPanel>()!.Name == panel, $"{s.Focus} is not on {panel}");
            s.Back();
            Assert.False(s.Shown(panel), panel);
            // Closing must hand the focus back to the button that opened the panel; the steps back
            // to Options rely on it.
            Assert.Equal(button, s.Focus);
            // Back to the middle of the row.
            for (var i = 0; i < Math.Abs(steps); i++)
                if (steps > 0) s.Left(); else s.Right();
        }

        // The name form from the ranking panel: the field takes the typing, the close button leads back.
        s.Left(); s.Left();
        s.Press();
        s.Down(); s.Down(); s.Down();
        Assert.Equal("Change Name", s.Focus);
        s.Press();
        Assert.True(s.Shown("Change Name Panel"));
        Assert.Equal("Name Field", s.Focus);
        // The field is selected and also holds the text focus, so typing works without a further
        // press.
        Assert.Same(s.Runtime.Ui.Focused, s.Runtime.Ui.Selected);
        s.Back();
        Assert.True(s.Shown("Ranking Panel"));
        s.Back();

        // The message form, from the information panel.
        s.Right(); s.Right(); s.Right();
        // Best Players lies two left of Options and Info one right of it, hence three moves.
        Assert.Equal("Info", s.Focus);
        s.Press();
        s.Down();
        Assert.Equal("Write To Us", s.Focus);
        s.Press();
        Assert.True(s.Shown("Message Panel"));
        // The form shows once the connection check has reached the server; the focus goes to it then.
        Assert.True(WaitFor(s, () => s.Focus == "Message Field"), s.Focus);
        s.Back();
        Assert.True(s.Shown("Info Panel"));
        Assert.Equal("Write To Us", s.Focus);
        s.Back();

        s.Right();
        Assert.Equal("Quit", s.Focus);
        s.Press();
        // Quitting is only recorded as a request, so the session can still be inspected here.
        Assert.True(s.Session.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(Pad.Keys)]
    [InlineData(Pad.Gamepad)]
    public void The_options_sliders_move_with_the_keys_and_store_what_they_show(Pad pad)
    {
        using var s = new Screen(pad);
        s.Down();
        s.Press();
        // Goes down where it can and right where down is blocked. If neither moves the focus, the
        // assertion fails instead of the loop spinning on one control.
        while (s.Focus != "Music Slider")
        {
            var was = s.Focus;
            s.Down();
            if (s.Focus == was) s.Right();
            Assert.NotEqual(was, s.Focus);
        }
        // One tap must both move the slider and store its value: the preference is read with the
        // panel still open.
        s.Right();
        Assert.Equal(0.2f, s.Runtime.Prefs.GetFloat(PlayerPrefsManager.MUSIC_KEY), 3);
        s.Down();
        Assert.Equal("Sound Slider", s.Focus);
        s.Left();
        Assert.Equal(0.9f, s.Runtime.Prefs.GetFloat(PlayerPrefsManager.SOUND_KEY), 3);
    }

    [Theory]
    [InlineData(Pad.Keys)]
    [InlineData(Pad.Gamepad)]
    public void New_game_asks_first_only_over_a_stored_adventure(Pad pad)
    {
        // The block disposes the first session before the second one, with its stored room, is
        // started.
        using (var fresh = new Screen(pad))
        {
            fresh.Press();
            fresh.Down();
            Assert.Equal("New Game", fresh.Focus);
            fresh.Press();
            Assert.True(fresh.Runtime.ActiveScene.Name == "Room1", string.Join("\n", fresh.Session.Log.Texts.Prepend(fresh.Runtime.ActiveScene.Name)));
        }

        using var s = new Screen(pad, before: r => r.Prefs.SetInt(PlayerPrefsManager.LAST_ROOM_KEY, 2));
        s.Press();
        s.Down();
        s.Press();
        Assert.True(s.Shown("New Game Question"));
        // The focus starts on the harmless answer, so pressing twice by habit keeps the stored
        // adventure.
        Assert.Equal("New Game No", s.Focus);
        s.Back();
        Assert.False(s.Shown("New Game Question"));
        Assert.Equal("00_Start", s.Runtime.ActiveScene.Name);
        Assert.Equal(2, s.Runtime.Prefs.GetInt(PlayerPrefsManager.LAST_ROOM_KEY));
        Assert.Equal("New Game", s.Focus);

        // Three presses in a row: the first opens the question, the second answers No and returns
        // the focus to New Game, the third opens the question again.
        s.Press();
        s.Press();
        Assert.Equal(2, s.Runtime.Prefs.GetInt(PlayerPrefsManager.LAST_ROOM_KEY));
        s.Press();
        s.Right();
        Assert.Equal("New Game Yes", s.Focus);
        s.Press();
        Assert.Equal("Room1", s.Runtime.ActiveScene.Name);
    }

    [Theory]
    [InlineData(Pad.Keys)]
    [InlineData(Pad.Gamepad)]
    public void The_pause_panel_is_used_from_the_keys_and_home_leads_to_the_start_screen(Pad pad)
    {
        using var s = new Screen(pad, scene: "Room1");
        // Pausing comes from the keyboard for both Pad values; the chosen device only works the
        // panel once it is open.
        s.Session.Devices.Apply(new DeviceFrame(new KeyboardState(Keys.Escape), default, default, []), p => p);
        s.Runner.Step();
        s.Runner.Step();
        Assert.Equal("Resume", s.Focus);
        s.Down();
        Assert.Equal("Home", s.Focus);
        Assert.True(s.Runtime.Ui.FocusVisible);
        s.Up();
        s.Press();
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
        Assert.Null(s.Runtime.FindObject("Pause Panel"));

        // P must open the panel just as Escape did.
        s.Session.Devices.Apply(new DeviceFrame(new KeyboardState(Keys.P), default, default, []), p => p);
        s.Runner.Step();
        s.Runner.Step();
        s.Down();
        s.Press();
        s.Runner.Step();
        Assert.Equal("00_Start", s.Runtime.ActiveScene.Name);
        // Leaving by Home has to restore the time scale as well, or the start screen would inherit
        // the paused clock.
        Assert.Equal(1f, s.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(Pad.Keys)]
    [InlineData(Pad.Gamepad)]
    public void The_end_panel_holds_the_keys_and_its_answer_leads_home(Pad pad)
    {
        using var s = new Screen(pad, scene: "Room1");
        var canvas = s.Runtime.FindObject("Canvas")!;
        // The panel is put on the canvas directly, which spares the test from playing the game to
        // its end.
        s.Runtime.Instantiate(s.Runtime.Resources.Load<Template>("Prefabs/EndPanel"), canvas);
        s.Runner.Run(2);
        Assert.Equal("Rate", s.Focus);
        var character = s.Runtime.FindComponent<Glyphwarden.Player.Player>()!.Transform;
        var x = character.Position.X;
        // Over the panel the arrows move the focus, never the character.
        s.Right();
        Assert.Equal("Home", s.Focus);
        // Ten more frames give a wrongly started walk time to show in the position.
        s.Runner.Run(10);
        Assert.Equal(x, character.Position.X, 3);
        s.Press();
        s.Runner.Step();
        Assert.Equal("00_Start", s.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_message_form_checks_the_connection_and_sends_to_the_local_leaderboard_from_the_keys()
    {
        using var s = new Screen(Pad.Keys);
        s.Down(); s.Right();
        s.Press();
        s.Down();
        s.Press();
        Assert.True(s.Shown("Message Panel"));
        // The connection check probes the leaderboard the game runs itself.
        Assert.True(WaitFor(s, () => s.Shown("Message Form")), "the connection check never showed the form");
        Assert.False(s.Shown("No Connection"));
        Assert.Equal("Message Field", s.Focus);
        // Text is queued as typed characters, not key states, and the next step delivers it to the
        // focused field.
        s.Runtime.Input.AddText("Hello from the keys");
        s.Runner.Step();
        s.Down();
        Assert.Equal("Send Message", s.Focus);
        s.Press();
        Assert.True(WaitFor(s, () => s.Shown("Message Sent")), string.Join("\n", s.Session.Log.Texts));
        Assert.False(s.Shown("Send Message"));
        Assert.False(s.Shown("Message Error"));
    }

    /// <summary>Frames, with real time passing for the HTTP exchanges, until the condition holds.</summary>
    /// <summary>Runs frames until the condition holds, for up to 20 s of real time (the local leaderboard starts in the background).</summary>
    private static bool WaitFor(Screen s, Func<bool> condition)
    {
        // The condition is tested before each wait, so one that already holds costs no time; 2000
        // sleeps of 10 ms make the 20 s.
        for (var i = 0; i < 2000 && !condition(); i++)
        {
            Thread.Sleep(10);
            s.Runner.Step();
        }
        // Asked once more, so a condition met by the very last frame still counts.
        return condition();
    }
}
