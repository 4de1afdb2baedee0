/*
 * Tests the replay language at three levels: ReplayScript.Parse on good, bad and random text,
 * ReplayPlayer stepping a parsed script against a ControlsRoom, and the whole game given a
 * malformed file. Errors must name the file and line, whether they are found while parsing or only
 * when a command is played.
 */
using Glyphwarden.Desktop.Input;
using Glyphwarden.Desktop.Replays;
using CsCheck;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

public class ReplayScriptTests
{
    [Theory]
    [InlineData("fly 2", "line 1: unknown command 'fly'")]
    [InlineData("wait\n", "line 1: '' is not a number of seconds")]
    [InlineData("wait 1\n\n# c\nwait -1", "line 4: '-1' is not a number of seconds")]
    [InlineData("press jump", "line 1: 'jump' is not a direction control")]
    [InlineData("hold left", "line 1: hold needs a control and a number of seconds")]
    [InlineData("key F13", "line 1: 'F13' is not a key")]
    [InlineData("expect nothing here", "line 1: expect needs")]
    [InlineData("click", "line 1: click needs a name")]
    public void Bad_lines_are_reported_with_their_number(string text, string message)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayScript.Parse(text, "r.txt"));
        Assert.StartsWith("r.txt " + message, e.Message);
    }

    [Fact]
    public void Edges_happen_at_the_time_the_waits_reach()
    {
        using var room = new ControlsRoom();
        var script = ReplayScript.Parse("""
            wait 0.5   # 30 frames
            press left
            hold right 0.25
            release left
            jump
            wait 0.5   # a last wait still runs its time
            """);
        var player = new ReplayPlayer(script, room.Runtime, new ControlRouter(room.Runtime));
        var frames = new List<(int, string)>();
        var before = 0;
        var frame = 0;
        // As the hosts drive it: the commands due, then the frame, until the replay has finished.
        for (; frame < 200; frame++)
        {
            player.BeforeFrame(1f / 60);
            // Tags each new event with the current frame; before remembers how many have been
            // taken already.
            for (; before < room.Events.Count; before++) frames.Add((frame, room.Events[before]));
            if (player.Finished) break;
            room.Runner.Step();
        }
        // The first wait is 30 frames, the hold 15 and the last wait 30, which makes 75. Finished
        // is checked before the step, so frames 0 to 74 are run. The limit of 200 turns a replay
        // that never ends into a failure here instead of a hang.
        Assert.Equal(75, frame);
        // Left stays down through the hold of right. Commands that take no time share a frame and
        // keep their order, so four events fall on frame 45.
        Assert.Equal([(30, "Left down"), (30, "Right down"), (45, "Right up"), (45, "Left up"), (45, "Jump down"), (45, "Jump up")], frames);
    }

    [Fact]
    public void A_missing_control_ends_the_run_naming_the_line()
    {
        using var room = new ControlsRoom();
        room.Runtime.Destroy(room.Runtime.FindObject("Up")!);
        room.Runner.Step();
        // A wait of 0 uses no time, so a single BeforeFrame call gets as far as the press. The
        // script parses without error; the missing control is found only when the line is played.
        var player = new ReplayPlayer(ReplayScript.Parse("wait 0\n\npress up", "r.txt"), room.Runtime, new ControlRouter(room.Runtime));
        var e = Assert.Throws<ReplayException>(() => player.BeforeFrame(1f / 60));
        Assert.Equal("r.txt line 3: the scene Room1 has no on-screen control 'Up'.", e.Message);
    }

    // Lines made of the replay's own words, numbers and names in any order, with stray bytes.
    private static readonly Gen<string> Lines = Gen.OneOf(
        Gen.OneOf<string>("wait", "press", "release", "hold", "jump", "button", "click", "key", "type", "expect", "scene", "here", "gone", "left", "up", "#", "1", "-1", "1e39", "NaN", "0.5", "Escape", "\t", "\0")
            .Array[0, 5].Select(words => string.Join(' ', words)),
        Gen.String[0, 40])
        .Array[0, 12].Select(lines => string.Join('\n', lines));

    [Fact]
    public void Any_text_reads_as_a_replay_or_fails_naming_its_line()
    {
        // Only a ReplayException with a one-line message is accepted; any other exception escapes
        // and fails the sample. The word list includes numbers that parsers handle unevenly, such
        // as NaN and 1e39, which is beyond the range of a float.
        Lines.Sample(text =>
        {
            try
            {
                ReplayScript.Parse(text, "r.txt");
            }
            catch (ReplayException e)
            {
                Assert.Matches(@"^r\.txt line \d+: [^\n]+$", e.Message);
            }
        }, iter: 500);
    }

    [Fact]
    public void A_malformed_replay_file_is_one_line_and_exit_2()
    {
        using var dir = new TempDir();
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(13);
        var bytes = new byte[2000];
        random.NextBytes(bytes);
        File.WriteAllBytes(dir.File("noise.txt"), bytes);
        File.WriteAllText(dir.File("bad.txt"), "wait 0.5\nhold sideways 2\n");
        // The noise may fail on any line, so no number is expected for it. In bad.txt the first
        // line is valid and the second must be the one named.
        foreach (var (file, mentioned) in new[] { ("noise.txt", "noise.txt line "), ("bad.txt", "bad.txt line 2: 'sideways'") })
        {
            var run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--replay", dir.File(file)]);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.StartsWith(mentioned, Assert.Single(run.ErrorLines));
        }
    }
}
