/*
 * Checks the random play tool from both sides: the real content must give no findings, and a room
 * broken on purpose must give exactly one that can be reproduced from its seed. The broken room
 * lives in a temporary copy of the content. The remaining tests hold the command lines of random
 * play and of the room pictures to exit code 2 on wrong arguments.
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
        // 20 runs of 60 seconds are the twenty minutes in the test's name.
        var findings = play.Run(rooms: null, runs: 20, seed: 1, seconds: 60);
        Assert.True(findings.Count == 0, string.Join("\n", findings));
    }

    [Fact]
    public void A_character_caught_in_rock_is_reported_with_the_seed_that_shows_it_again()
    {
        var root = Path.Combine(Path.GetTempPath(), $"glyphwarden-random-play-{Guid.NewGuid():N}");
        try
        {
            // The whole content is copied because one room is overwritten below; the real content
            // stays untouched.
            CopyDirectory(GameContent.FindContentRoot(), root);
            // The first room as it stood before the adventure was built, its character put inside the rock under the floor.
            var file = Path.Combine(root, "rooms", "Room1.tmj");
            var map = JsonNode.Parse(File.ReadAllText(Fixture("today", "rooms", "Room1.tmj")))!;
            // Layers without an "objects" array, such as tile layers, contribute an empty list.
            // First throws if no object is named Player.
            var player = map["layers"]!.AsArray().SelectMany(l => l!["objects"]?.AsArray() ?? []).First(o => (string?)o!["name"] == "Player")!;
            // Sets y to 505.6; in Tiled y grows downwards, so a larger value lies deeper.
            player["y"] = 15.8 * 32;
            File.WriteAllText(file, map.ToJsonString());

            var play = new RandomPlay(root);
            // Single fails on no finding and also on a second one.
            var finding = Assert.Single(play.Run(["Room1"], runs: 1, seed: 7, seconds: 2, from: 0));
            Assert.Equal(("Room1", 0, 7), (finding.Room, finding.From, finding.Seed));
            Assert.Contains("inside solid ground", finding.What);
            Assert.Contains("random-play --room Room1 --from 0 --seed 7 --runs 1", finding.ToString());
            // Replaying the reported room, start, seed and length has to give an equal finding,
            // which is what makes the printed command line useful.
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
        // Each argument list must be refused with 2, from a run count of zero to an unknown
        // option.
        foreach (var args in new[] { new[] { "--runs", "0" }, ["--room", "Room999"], ["--from", "2"], ["--seconds", "x"], ["--frobnicate"] })
            Assert.Equal(2, RandomPlayCommand.Run(args, TextWriter.Null, TextWriter.Null));
    }

    /// <summary>
    /// Climbs from the output folder until the fixture file is found, and throws if no parent has
    /// it.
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
    /// GetFiles lists one level only, so the subfolders are copied by recursion, each created on
    /// entry before its files arrive.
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
    /// <summary>
    /// The two rows sit on either side of the one accepted count: no folder and two folders.
    /// </summary>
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
