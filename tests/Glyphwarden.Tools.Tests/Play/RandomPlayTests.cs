/*
 * Tests random play, which plays rooms from a seed and reports a character that is stuck or in
 * solid ground, and the danger figures drawn from it. RandomPlay runs over the real content and
 * over a copy with one room spoiled, where a finding must appear and repeat. DifficultyCurve joins
 * deaths per room with the room order of replay files, here with made-up numbers. The command
 * classes are called directly for their exit codes.
 */
using System.Text.Json.Nodes;
using Glyphwarden.Loading;
using Glyphwarden.Tools.Play;

namespace Glyphwarden.Tests.Play;

public class RandomPlayTests
{
    [Fact]
    public void Twenty_minutes_of_random_play_in_every_room_never_leave_the_character_stuck_or_in_solid_ground()
    {
        var play = new RandomPlay(GameContent.FindContentRoot());
        // Null stands for every room, and 20 runs of 60 seconds make the twenty minutes for each.
        // The fixed seed keeps a failure repeatable.
        var findings = play.Run(rooms: null, runs: 20, seed: 1, seconds: 60);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    [Fact]
    public void A_character_caught_in_rock_is_reported_with_the_seed_that_shows_it_again()
    {
        var root = Path.Combine(Path.GetTempPath(), $"glyphwarden-random-play-{Guid.NewGuid():N}");
        try
        {
            CopyDirectory(GameContent.FindContentRoot(), root);
            // The first room as it stood before the adventure was built, its character put inside the rock under the floor.
            var file = Path.Combine(root, "rooms", "Room1.tmj");
            var map = JsonNode.Parse(File.ReadAllText(Fixture("today", "rooms", "Room1.tmj")))!;
            // Layers without an objects array count as empty, so they are passed over in the
            // search for Player.
            var player = map["layers"]!.AsArray().SelectMany(l => l!["objects"]?.AsArray() ?? []).First(o => (string?)o!["name"] == "Player")!;
            // Object positions are in pixels, 32 to a tile: 15.8 tiles down is y = 505.6.
            player["y"] = 15.8 * 32;
            File.WriteAllText(file, map.ToJsonString());

            var play = new RandomPlay(root);
            var finding = Assert.Single(play.Run(["Room1"], runs: 1, seed: 7, seconds: 2, from: 0));
            Assert.Equal(("Room1", 0, 7), (finding.Room, finding.From, finding.Seed));
            Assert.Contains("inside solid ground", finding.What);
            Assert.Contains("random-play --room Room1 --from 0 --seed 7 --runs 1", finding.ToString());
            // Room, entry, seed and seconds must be enough to repeat the run, so RunOnce has to
            // give an equal finding.
            Assert.Equal(finding, play.RunOnce("Room1", 0, 7, 2));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_wrong_command_line_exits_with_2()
    {
        // The first entry is written as new[] because the bracketed ones have no type of their own
        // and take string[] from it.
        foreach (var args in new[] { new[] { "--runs", "0" }, ["--room", "Room999"], ["--from", "2"], ["--seconds", "x"], ["--curve", "--room", "Room1"], ["--frobnicate"] })
            Assert.Equal(2, RandomPlayCommand.Run(args, TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Climbs from the test program's folder until a parent holds the fixture, so neither the
    /// current directory nor the depth of the build output matters.
    /// </summary>
    private static string Fixture(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine([dir.FullName, "tests", "fixtures", "adventure", .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"tests/fixtures/adventure/{string.Join('/', parts)} not found");
    }

    /// <summary>
    /// File.Copy refuses to overwrite, so the target has to be new; the Guid in the caller's path
    /// sees to that.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}

public class RoomPicturesCommandTests
{
    [Theory]
    [InlineData]
    [InlineData("one", "two")]
    public void Room_pictures_need_exactly_one_folder(params string[] args)
    {
        var errors = new StringWriter();
        Assert.Equal(2, RoomPicturesCommand.Run(args, errors));
        Assert.EndsWith($"Try --help.{Environment.NewLine}", errors.ToString());
    }
}

public class DifficultyCurveTests
{
    [Fact]
    public void Random_play_counts_the_deaths_of_each_room_it_plays_over_its_time_played()
    {
        var play = new RandomPlay(GameContent.FindContentRoot());
        var report = play.Measure(["Room11", "Room1"], runs: 2, seed: 1, seconds: 30);
        Assert.Empty(report.Findings);
        var flames = report.Danger.Single(d => d.Room == "Room11");
        // Two runs of 30 seconds make one minute, which is why deaths and deaths per minute must
        // agree below.
        Assert.Equal((2, 60.0), (flames.Runs, Math.Round(flames.Seconds, 1)));
        Assert.True(flames.Deaths > 0, "random play in the flame room never died");
        Assert.Equal(flames.Deaths, flames.DeathsPerMinute, precision: 3);
        Assert.Equal(2, report.Danger.Single(d => d.Room == "Room1").Runs);
    }

    [Fact]
    public void Each_level_lists_its_rooms_in_the_order_its_replay_enters_them_and_judges_the_rise()
    {
        var root = Path.Combine(Path.GetTempPath(), $"glyphwarden-curve-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "replays"));
            // Room3 comes twice but keeps its first place, the line starting with # does not
            // count, and Room5, where level 2 starts, is left out of level 1.
            File.WriteAllLines(Path.Combine(root, "replays", "level1.txt"),
                ["start Room1", "wait 1", "expect scene Room3", "expect scene Room2", "expect scene Room3", "# expect scene Room9", "expect scene Room4", "expect scene Room5"]);
            File.WriteAllLines(Path.Combine(root, "replays", "level2.txt"), ["start Room5 from 4", "expect scene Room6", "expect scene Room7"]);
            // No number follows "level" in this name, so no curve may come from it.
            File.WriteAllLines(Path.Combine(root, "replays", "levelx.txt"), ["start Room8"]);
            var danger = new (string Room, int Deaths)[] { ("Room1", 1), ("Room2", 0), ("Room3", 2), ("Room4", 3), ("Room5", 9), ("Room6", 1), ("Room7", 2) }
                .Select(d => new RoomDanger(d.Room, 1, 60, d.Deaths));

            var curves = DifficultyCurve.Curves(root, danger);

            Assert.Equal(["level 1", "level 2"], curves.Select(c => c.Level));
            Assert.Equal(["Room1", "Room3", "Room2", "Room4"], curves[0].Rooms.Select(r => r.Room));
            // One run of 60 seconds makes each death count a rate per minute. In order the rates
            // are 1, 2, 0, 3, and a third of four rooms is one room: Room1 gives 1.0, Room4 gives
            // 3.0 and ranks first, and 3 is at least twice 1. Level 2 has 9, 1, 2, so it falls
            // from 9.0 to 2.0 with Room7 second.
            Assert.Equal((1.0, 3.0, 1, true), (curves[0].FirstThird, curves[0].LastThird, curves[0].FinalRank, curves[0].Rises));
            // The final room is among the three deadliest, but the last third is not twice the first.
            Assert.Equal((9.0, 2.0, 2, false), (curves[1].FirstThird, curves[1].LastThird, curves[1].FinalRank, curves[1].Rises));
            Assert.Contains(DifficultyCurve.Describe(curves[1]), l => l.Contains("does not rise"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
