/*
 * Tests the start line of a replay, which chooses the room, the arrival and the carried items, and
 * the "expect score" check. Parsing is tested on ReplayScript alone; Begin then runs a parsed
 * script in-process for a few frames, so that the adventure, the preferences and the character's
 * position can be inspected. Finish runs a script in a separate game process and returns its
 * closing line, for comparing headless with the window. A replay with a start line must neither
 * take over nor alter the adventure stored in its data directory.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>Replays that begin in a room with <c>start</c>, and the score check.</summary>
[Collection(DisplayCollection.Name)]
public class ReplayStartTests
{
    [Theory]
    [InlineData("start", "line 1: start needs a room")]
    [InlineData("start Hall7", "line 1: 'Hall7' is not a room")]
    [InlineData("start Room0", "line 1: 'Room0' is not a room")]
    [InlineData("start Room2 from", "line 1: from needs the number of a room")]
    [InlineData("start Room2 from two", "line 1: from needs the number of a room")]
    [InlineData("start Room2 holding Sword", "line 1: 'holding Sword' is not understood")]
    [InlineData("start Room2 with Sword,,Torch", "line 1: '' is not an item the inventory holds (Sword, Torch, Mace, Key-White")]
    [InlineData("start Room2 with Shield", "line 1: 'Shield' is not an item")]
    [InlineData("start Room2 with Sword,Sword,Torch,Mace,Key-Red,Key-Blue", "line 1: the inventory holds at most 5 items, not 6.")]
    [InlineData("# comment\nwait 1\nstart Room2", "line 3: start can only be the first command.")]
    [InlineData("start Room2\nstart Room3", "line 2: start can only be the first command.")]
    [InlineData("expect score", "line 1: expect needs")]
    [InlineData("expect score -5", "line 1: '-5' is not a score")]
    [InlineData("expect score 1.5", "line 1: '1.5' is not a score")]
    public void Bad_start_and_score_lines_name_their_line(string text, string message)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayScript.Parse(text, "r.txt"));
        // Only the beginning is compared, so several cases give just the first part of a longer
        // message.
        Assert.StartsWith("r.txt " + message, e.Message);
    }

    [Fact]
    public void A_start_line_reads_the_room_the_arrival_and_the_items_in_their_stored_spelling()
    {
        var start = ReplayScript.Parse("# Room 2 from the right\n start Room2 from 3 with sword, KEY-red\nwait 1").Start;
        // Passing the parsed items back in limits this comparison to the line (2), the room (2)
        // and the arrival (3); the items are checked by content just below.
        Assert.Equal(new ReplayStart(2, 2, 3, start!.Items), start);
        Assert.Equal(["Sword", "Key-Red"], start.Items);
        var plain = ReplayScript.Parse("start Room12").Start!;
        // Without "from" the arrival is 0, and without "with" the item list is empty.
        Assert.Equal((1, 12, 0, "Room12"), (plain.Line, plain.Room, plain.From, plain.Scene));
        Assert.Empty(plain.Items);
        Assert.Null(ReplayScript.Parse("wait 1").Start);
    }

    /// <summary>
    /// The caller owns the returned session and must dispose it. Scripts passed here end in "wait
    /// 5", far longer than the 5 frames run below, so the replay is still in progress when the test
    /// looks at it.
    /// </summary>
    private static (GameSession Session, GameManager Adventure) Begin(TempDir dir, string replay)
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, ReplayScript.Parse(replay, "r.txt"), null, log);
        var runner = new HeadlessRunner(session.Runtime);
        for (var i = 0; i < 5; i++)
        {
            // The replay has to act before the frame is stepped, so that its commands take effect
            // in that same frame.
            session.Replay!.BeforeFrame(HeadlessRunner.FrameTime);
            runner.Step();
        }
        return (session, session.Runtime.FindComponent<GameManager>()!);
    }

    [Fact]
    public void A_run_begins_in_the_room_at_the_arrival_with_the_items_and_a_fresh_adventure_leaving_the_stored_one_alone()
    {
        using var dir = new TempDir();
        // A stored adventure that has taken a scroll and carries a torch, in a run of its own.
        void Stored(Action<IPreferenceStore> act)
        {
            // Each call opens and disposes its own session on the shared directory, so the later
            // call sees what was kept there, not values left in memory.
            using var normal = GameSession.Start(new LaunchOptions { DataDir = dir.Path, Scene = "Room2" }, null, null, new Log { Capture = true, WriteToStandardError = false });
            act(normal.Runtime.Prefs);
        }
        Stored(prefs =>
        {
            // Each value differs from what the start line below should produce (no taken scroll,
            // Sword in slot 0, score 0), so anything carried over from the stored adventure would
            // show.
            prefs.SetString(PlayerPrefsManager.SaveItemStateKey(0), "2-scroll-stale");
            prefs.SetString(PlayerPrefsManager.InventoryItemKey(0), "Torch");
            prefs.SetInt(PlayerPrefsManager.CONTINUED_SCORE_KEY, 55);
        });

        var (session, adventure) = Begin(dir, "start Room2 from 3 with Sword,Key-Red\nwait 5");
        using (session)
        {
            var runtime = session.Runtime;
            Assert.Equal("Room2", runtime.ActiveScene.Name);
            Assert.Equal(3, adventure.spawnId);
            Assert.Equal(0, adventure.Score);
            Assert.Equal(["Sword", "Key-Red"], adventure.itemsCollectedNames);
            Assert.Empty(adventure.respawnItemsState);
            Assert.Equal("Sword", runtime.Prefs.GetString(PlayerPrefsManager.InventoryItemKey(0)));
            // Two items fill slots 0 and 1, so slot 2 is the first that must be empty.
            Assert.Equal("", runtime.Prefs.GetString(PlayerPrefsManager.InventoryItemKey(2)));
            Assert.Equal(0, runtime.Prefs.GetInt(PlayerPrefsManager.CONTINUED_SCORE_KEY));
            Assert.Equal("", runtime.Prefs.GetString(PlayerPrefsManager.SaveItemStateKey(0)));
            var player = runtime.FindObject("Player")!.Transform.Position;
            var arrival = runtime.FindObject("Arrival from Room3")!.Transform.Position;
            // Only the horizontal position is compared, to within 0.01.
            Assert.True(Math.Abs(player.X - arrival.X) < 0.01f, $"the character is at {player}, the arrival at {arrival}");
            // The start screen is never shown, but what it makes for the whole run is there.
            Assert.NotNull(runtime.FindObject("MusicManager"));
            // The Play button belongs to the start screen, so its absence shows that the screen is
            // not loaded.
            Assert.Null(runtime.FindObject("Play"));
        }

        // The run forgot the stored adventure, and left it as it was.
        Stored(prefs =>
        {
            Assert.Equal("2-scroll-stale", prefs.GetString(PlayerPrefsManager.SaveItemStateKey(0)));
            Assert.Equal("Torch", prefs.GetString(PlayerPrefsManager.InventoryItemKey(0)));
            Assert.Equal(55, prefs.GetInt(PlayerPrefsManager.CONTINUED_SCORE_KEY));
        });

        // The counterpart without "from": the character must stand more than 5 units left of the
        // arrival, which shows that the match above came from "from 3" and not from the room's
        // usual position.
        var (plain, _) = Begin(dir, "start Room2\nwait 5");
        using (plain)
        {
            var player = plain.Runtime.FindObject("Player")!.Transform.Position;
            Assert.True(player.X < plain.Runtime.FindObject("Arrival from Room3")!.Transform.Position.X - 5, "without from, the character stands where the room puts it");
        }
    }

    [Fact]
    public void A_start_line_and_a_different_scene_option_are_refused()
    {
        using var dir = new TempDir();
        // The script parses without error, so the refusal comes from starting the session, where
        // the start line and the scene option first meet.
        var e = Assert.Throws<StartupException>(() => GameSession.Start(new LaunchOptions { DataDir = dir.Path, Scene = "Room1" },
            ReplayScript.Parse("start Room2", "r.txt"), null, new Log { Capture = true, WriteToStandardError = false }));
        Assert.Equal("r.txt line 1: the replay begins in Room2, but --scene asks for Room1; leave out --scene.", e.Message);
    }

    // Into Room4 from Room5's side, left and up onto the block with the scroll (4 points), which the score shows.
    private const string Scroll = """
        start Room4 from 5 with Sword
        wait 0.3
        expect score 0
        press left
        jump
        wait 0.5
        expect score 4
        release left
        expect gone Scroll 4b
        """;

    /// <summary>
    /// The script is written as scroll.txt on each call, replacing the last one. The closing line
    /// contains the file name, so two runs can be compared only if they share it.
    /// </summary>
    private static string Finish(TempDir dir, string replay, params string[] mode)
    {
        File.WriteAllText(dir.File("scroll.txt"), replay);
        var run = GameProcess.Run(["--data-dir", dir.Path, "--replay", dir.File("scroll.txt"), .. mode]);
        Assert.True(run.ExitCode == 0, run.ToString());
        return Assert.Single(run.ErrorLines, l => l.StartsWith("The replay scroll.txt has finished"));
    }

    [Fact]
    public void Headless_the_score_is_checked_and_a_wrong_one_names_the_line()
    {
        using var dir = new TempDir();
        // Running the unchanged script first proves that the score is 4 at that point, so the
        // failure below comes from the altered expectation alone.
        Finish(dir, Scroll, "--headless");
        File.WriteAllText(dir.File("wrong.txt"), Scroll.Replace("expect score 4", "expect score 6"));
        var wrong = GameProcess.Run(["--data-dir", dir.Path, "--replay", dir.File("wrong.txt"), "--headless"]);
        Assert.Equal(1, wrong.ExitCode);
        Assert.Contains("wrong.txt line 7: expected the score 6, but the score is 4.", wrong.StandardError);
        // "from 9" is well formed, so it passes the parser's number check; it fails because Room4
        // has no arrival for room 9. The error still names the script line.
        File.WriteAllText(dir.File("nowhere.txt"), "start Room4 from 9\nwait 1");
        var nowhere = GameProcess.Run(["--data-dir", dir.Path, "--replay", dir.File("nowhere.txt"), "--headless"]);
        Assert.Equal(1, nowhere.ExitCode);
        Assert.Contains("nowhere.txt line 1: Room4 has no entry point for arrivals from room 9.", nowhere.StandardError);
    }

    [DisplayFact]
    public void The_window_begins_in_the_room_and_ends_in_the_same_state_as_headless()
    {
        Display.Require();
        using var dir = new TempDir();
        // Both runs can share one data directory because a replay with a start line begins a fresh
        // adventure and leaves the stored one alone.
        Assert.Equal(Finish(dir, Scroll, "--headless"), Finish(dir, Scroll));
    }
}
