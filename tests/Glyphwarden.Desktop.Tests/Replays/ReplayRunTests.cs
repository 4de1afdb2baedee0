/*
 * Plays fixed replay scripts through the built game, headless and in the window, and judges each
 * run by its exit code and printed lines. The scripts are constants written to a temporary
 * directory, except the full adventure, which comes from the game content. AssertReplays runs a
 * passing and a failing script in one mode, while the comparison tests run the same script in both
 * modes and require identical closing lines. A failed expectation in a script ends the process
 * with a non-zero code, so exit code 0 means that its checks held.
 */
using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>The same replay file fed to the window and to the headless run.</summary>
[Collection(DisplayCollection.Name)]
public class ReplayRunTests
{
    /// <summary>
    /// "expect gone" is also met by a name that never existed, which the last line relies on.
    /// </summary>
    private const string Passing = """
        # The display check holds a red square, a button and a text field.
        wait 0.2
        expect scene DisplayCheck
        expect here Red Square
        click Check Button
        click Check Field
        type Ola
        key 1
        button Jump
        wait 0.1
        expect gone No Such Thing
        """;

    /// <summary>
    /// The check for Blue Square is the third line, counted from 1, and the error message must name
    /// that number.
    /// </summary>
    private const string Failing = """
        wait 0.1
        expect scene DisplayCheck
        expect here Blue Square
        wait 5
        """;

    [Fact]
    public void Headless_runs_the_replay() => AssertReplays(["--headless"]);

    [DisplayFact]
    public void The_window_runs_the_replay_the_same_way()
    {
        Display.Require();
        var pass = AssertReplays([]);
        // The check button shares through the Java bridge stand-in onto the window's clipboard.
        Assert.Contains("Shared to the clipboard: Glyphwarden display check", pass.StandardError);
    }

    /// <summary>
    /// Escape opens the pause panel and P closes it; the short waits give the game frames to react
    /// before each check.
    /// </summary>
    private const string Walk = """
        wait 0.3
        hold right 0.8
        jump
        wait 0.6
        press left
        wait 0.4
        release left
        key Escape
        wait 0.1
        expect here Pause Panel
        key P
        wait 0.1
        expect gone Pause Panel
        expect scene Room1
        """;

    /// <summary>
    /// The arrow keys move between menu entries before Enter activates one, so this script depends
    /// on the order and layout of the entries in the pause panel and on the start screen. Moving
    /// one would make Enter activate something else.
    /// </summary>
    private const string KeysOnly = """
        # The pause panel and the start screen, from the keys alone.
        wait 0.2
        key Escape
        wait 0.1
        expect here Pause Panel
        key Down
        key Enter
        wait 0.1
        expect scene 00_Start
        key Down
        key Right
        key Enter
        wait 0.1
        expect here Info Panel
        key Escape
        wait 0.1
        expect gone Info Panel
        """;

    [Fact]
    public void A_replay_key_acts_as_that_key_does_in_the_window()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("keys.txt"), KeysOnly);
        // Nothing is compared afterwards: the script's own expect lines are the test, and the exit
        // code reports them.
        var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", "Room1", "--replay", dir.File("keys.txt"), "--headless"]);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    [DisplayFact]
    public void A_walk_through_a_room_ends_in_the_same_state_in_the_window_and_headless()
    {
        Display.Require();
        // Each run from a fresh store: what the first stores (a control hint followed) would change the second.
        string Finish(params string[] mode)
        {
            using var dir = new TempDir();
            File.WriteAllText(dir.File("walk.txt"), Walk);
            var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", "Room1", "--replay", dir.File("walk.txt"), .. mode]);
            Assert.True(run.ExitCode == 0, run.ToString());
            // The whole closing line is returned, so everything printed in it must agree between
            // the modes, not the state alone.
            return Assert.Single(run.ErrorLines, l => l.StartsWith("The replay walk.txt has finished"));
        }
        // The headless run comes first, as arguments are evaluated left to right; if it fails, no
        // window is opened.
        Assert.Equal(Finish("--headless"), Finish());
    }

    [DisplayFact]
    public void The_whole_adventure_ends_in_the_same_state_in_the_window_and_headless()
    {
        Display.Require();
        // New Game to the end panel with every point: in the window it plays in real time, a quarter of an hour.
        var replay = Path.Combine(GameContent.FindContentRoot(), "replays", "adventure.txt");
        string Finish(params string[] mode)
        {
            using var dir = new TempDir();
            // The default limit of 90 s would kill the window run, which needs about 900 s; 1800 s
            // leaves twice that.
            var run = GameProcess.Run(["--data-dir", dir.Path, "--replay", replay, .. mode], timeoutSeconds: 1800);
            Assert.True(run.ExitCode == 0, run.ToString());
            return Assert.Single(run.ErrorLines, l => l.StartsWith("The replay adventure.txt has finished"));
        }
        Assert.Equal(Finish("--headless"), Finish());
    }

    /// <summary>
    /// An empty mode means the window. The passing run is returned so that a caller can check more
    /// of its output.
    /// </summary>
    private static GameRun AssertReplays(string[] mode)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("pass.txt"), Passing);
        File.WriteAllText(dir.File("fail.txt"), Failing);

        var pass = GameProcess.Run(["--data-dir", dir.Path, "--scene", "DisplayCheck", "--replay", dir.File("pass.txt"), .. mode]);
        Assert.True(pass.ExitCode == 0, pass.ToString());

        // Runs in the same data directory as the passing script, in a new process.
        var fail = GameProcess.Run(["--data-dir", dir.Path, "--scene", "DisplayCheck", "--replay", dir.File("fail.txt"), .. mode]);
        Assert.NotEqual(0, fail.ExitCode);
        Assert.Contains("fail.txt line 3: expected 'Blue Square' to be here, but it is absent.", fail.StandardError);
        return pass;
    }
}
