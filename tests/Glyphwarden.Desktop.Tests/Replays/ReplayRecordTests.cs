/*
 * Checks that play recorded to a replay file ends in the same state when the file is played back.
 * One test drives the recorder, the devices and the runtime in-process, frame by frame; another
 * sends real keys to a game running in its own window. Both then hand the file to PlayBack, which
 * runs a new game process with --replay, and compare the state printed in the closing line of the
 * recording with the one in the closing line of the replay. A further test covers option
 * combinations and a path that the recorder refuses.
 */
using System.Text.RegularExpressions;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>Play recorded with --record, and the recording played back.</summary>
[Collection(DisplayCollection.Name)]
public partial class ReplayRecordTests
{
    /// <summary>
    /// Needs exactly 16 lowercase hex digits inside "(state …)"; group 1 holds the digits without
    /// the brackets or the word.
    /// </summary>
    [GeneratedRegex(@"\(state ([0-9a-f]{16})\)")]
    private static partial Regex StateOf();

    /// <summary>
    /// A line with no match gives an empty string, not an exception, because a group of a failed
    /// match has an empty value.
    /// </summary>
    private static string State(string line) => StateOf().Match(line).Groups[1].Value;

    /// <summary>
    /// The mode is appended to the arguments: "--headless" runs without a window, and no mode at
    /// all plays the file in the window.
    /// </summary>
    private static string PlayBack(string file, params string[] mode)
    {
        // A fresh data directory keeps anything stored while recording from influencing the
        // playback.
        using var dir = new TempDir();
        var run = GameProcess.Run(["--data-dir", dir.Path, "--replay", file, .. mode]);
        // The replay text joins the failure message because the recording was generated, and its
        // temporary directory is gone once the test ends.
        Assert.True(run.ExitCode == 0, run.ToString() + "\n" + File.ReadAllText(file));
        // Exactly one closing line must exist; it names the file without its directory, hence
        // GetFileName.
        return State(Assert.Single(run.ErrorLines, l => l.StartsWith($"The replay {Path.GetFileName(file)} has finished")));
    }

    /// <summary>
    /// The window's frame, driven by hand: the recorder's clock, the devices, the frame. The mouse
    /// clicks Play and New Game; in Room1 the keyboard runs right, jumps, turns left and presses 1.
    /// </summary>
    [Fact]
    public void Play_from_the_start_screen_recorded_and_played_back_headless_ends_in_the_same_state()
    {
        using var dir = new TempDir();
        using var outDir = new TempDir();
        var file = outDir.File("route.txt");
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path, Record = file }, null, null, log);
        var runtime = session.Runtime;
        var devices = new DeviceInput(runtime, session.Controls);
        runtime.Scenes.SceneLoaded += _ => devices.SceneLoaded();
        // Declared outside the using block because the recorder must be disposed before the file
        // is read, while its closing line is still needed at the end.
        string closing;
        using (var recorder = new ReplayRecorder(file, runtime, null))
        {
            // Connected before the first frame, so that the input the devices apply from then on
            // reaches the recorder.
            devices.Recorded = recorder.Note;
            void Frame(Keys[]? keys = null, System.Numerics.Vector2? mouse = null, bool held = false)
            {
                // The order matters: the recorder opens the frame, the input is applied, the
                // runtime consumes it, and the recorder closes the frame. Keys are the set held
                // during this one frame, so leaving a key out of the next call releases it.
                recorder.BeforeFrame();
                // Without a position the mouse is the default state: at 0,0 with its buttons up.
                var m = mouse is { } at ? new MouseState((int)at.X, (int)at.Y, 0, held ? ButtonState.Pressed : ButtonState.Released, 0, 0, 0, 0) : default;
                devices.Apply(new DeviceFrame(new KeyboardState(keys ?? []), m, default, []), p => p);
                runtime.Frame(HeadlessRunner.FrameTime);
                recorder.AfterFrame();
            }
            void Click(string name)
            {
                // A click takes three frames at the centre of the object's box: pointing, pressed,
                // released. The 20 frames after it, a third of a second at 60 per second, let the
                // panel or scene it opens appear before the next step looks for its objects.
                var at = UiSystem.BoxOf(runtime.FindObject(name)!).Center;
                Frame(mouse: at);
                Frame(mouse: at, held: true);
                Frame(mouse: at);
                for (var i = 0; i < 20; i++) Frame(mouse: at);
            }
            for (var i = 0; i < 30; i++) Frame();
            Click("Play");
            Click("New Game");
            for (var i = 0; i < 20; i++) Frame();
            Assert.Equal("Room1", runtime.ActiveScene.Name);
            // Right is held for all 40 frames and Space joins it for frame 20 alone, which should
            // be written as a jump between "press right" and "release right".
            for (var i = 0; i < 40; i++) Frame(i == 20 ? [Keys.Right, Keys.Space] : [Keys.Right]);
            // The A key is expected in the file as "press left": the recording names the action,
            // not the key.
            for (var i = 0; i < 15; i++) Frame([Keys.A]);
            Frame([Keys.D1]);
            for (var i = 0; i < 30; i++) Frame();
            // Finish returns the line that carries the final state, so it is called after the last
            // frame and before the recorder is disposed.
            closing = recorder.Finish();
        }

        var text = File.ReadAllText(file);
        // The newlines on both sides demand a whole line, so "press right" cannot pass as part of
        // a longer one. Presence is checked here, not order.
        foreach (var line in new[] { "expect scene 00_Start", "click Play", "click New Game", "expect scene Room1", "press right", "jump", "release right", "press left", "release left", "key 1" })
            Assert.Contains("\n" + line + "\n", text);
        // Play began at the start screen, so no start line may be written; "00_Start" does not
        // trip this because the comparison is case-sensitive.
        Assert.DoesNotContain("start ", text);
        Assert.EndsWith("expect scene Room1\nexpect score 0\n", text);
        // Every wait is whole frames.
        foreach (Match wait in Regex.Matches(text, @"^wait (\S+)$", RegexOptions.Multiline))
        {
            // At 60 frames per second, "wait 0.5" is 30 frames and passes, while "wait 0.51" would
            // be 30.6 and fail. The tolerance absorbs decimal rounding: 0.3333333 gives 19.999998.
            var frames = double.Parse(wait.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 60;
            Assert.True(Math.Abs(frames - Math.Round(frames)) < 1e-4, wait.Value);
        }
        Assert.Equal(State(closing), PlayBack(file, "--headless"));
    }

    [Fact]
    public void Recording_needs_the_window_and_no_replay()
    {
        Assert.Equal("--record cannot be used with --replay: it records a player, not a replay.", new LaunchOptions { Record = "a.txt", Replay = "b.txt" }.Problem());
        Assert.Equal("--record needs the window: it records what the player presses.", new LaunchOptions { Record = "a.txt", Headless = true, Frames = 5 }.Problem());
        using var dir = new TempDir();
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        // The parent directories do not exist, so the constructor itself must fail, before any
        // play is lost.
        var e = Assert.Throws<ReplayException>(() => new ReplayRecorder(dir.File("no/such/dir/r.txt"), runtime, null));
        Assert.StartsWith($"The recording {dir.File("no/such/dir/r.txt")} cannot be written:", e.Message);
    }

    /// <summary>
    /// Real keys sent to the recording window, which Ctrl+C then closes as its close button would;
    /// the file played back in the window and headless.
    /// </summary>
    [DisplayFact]
    public void Keys_played_in_the_window_are_recorded_and_played_back_in_the_window_and_headless_to_the_same_state()
    {
        // Under CI=true the test is not skipped when the display is missing, so this is where it
        // fails instead.
        Display.Require();
        Assert.True(Xdotool.Available, "xdotool is needed to send keys to the window (Debian package xdotool).");
        Skip.If(DefaultSigint.Problem is not null, DefaultSigint.Problem);
        using var dir = new TempDir();
        var file = dir.File("played.txt");
        GameRun recording;
        using (var game = GameProcess.Start(["--data-dir", dir.Path, "--scene", "Room1", "--record", file]))
        {
            Assert.True(game.WaitForLine("Recording what is pressed"), string.Join('\n', game.Lines));
            // xdotool prints one window id per line and the first is used; --sync makes it wait
            // for the window to appear.
            var window = Xdotool.Run("search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Glyphwarden$").Split('\n')[0].Trim();
            Xdotool.Run("windowfocus", "--sync", window);
            // Right stays down across the jump, for about 1.1 s in all: 700 + 120 + 280 ms.
            Xdotool.Run("keydown", "Right");
            Thread.Sleep(700);
            // A jump press as a hand makes it: down for a moment, not a tap the window may read between two frames.
            Xdotool.Run("keydown", "space");
            Thread.Sleep(120);
            Xdotool.Run("keyup", "space");
            Thread.Sleep(280);
            Xdotool.Run("keyup", "Right");
            Xdotool.Run("keydown", "Left");
            Thread.Sleep(300);
            Xdotool.Run("keyup", "Left");
            Thread.Sleep(500);
            using (var interrupt = System.Diagnostics.Process.Start("kill", ["-INT", game.Id.ToString()])) interrupt.WaitForExit();
            Assert.True(game.WaitForLine("The recording played.txt has ended", 30000), string.Join('\n', game.Lines));
            // Wraps the collected lines only to reuse ErrorLines. The 0 is not a measured exit
            // code, and the lines mix both output streams.
            recording = new GameRun(0, "", string.Join('\n', game.Lines));
        }
        var text = File.ReadAllText(file);
        // The game was launched with --scene Room1, so the recording opens with a start line,
        // unlike one made from the start screen.
        Assert.StartsWith("# Recorded by playing. Play it back with --replay played.txt.\nstart Room1\nexpect scene Room1\nexpect score 0\n", text);
        Assert.Contains("\npress right\n", text);
        Assert.Contains("\njump\n", text);
        var recorded = State(Assert.Single(recording.ErrorLines, l => l.StartsWith("The recording played.txt has ended")));
        Assert.Equal(recorded, PlayBack(file, "--headless"));
        Assert.Equal(recorded, PlayBack(file));
    }
}
