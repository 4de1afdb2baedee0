/*
 * Runs the level walk, CheckGameIE, which goes from room to room, logs the item identifiers and
 * exits it finds, and stops in the room where it meets a problem it cannot pass. The tests enter
 * Room12, start the walk as a routine on the adventure and give it frames to move on. They then
 * judge it by two things: the lines in the log and the scene that is active at the end.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Loading;

namespace Glyphwarden.Tests.Adventure;

public class LevelWalkTests
{
    /// <summary>
    /// Each row holds the marker identifiers, the exit targets, the expected log lines with "!"
    /// before errors, and the scene at the end. In the first row the error logged ahead of
    /// "Teleport do: 0" does not stop the walk. In the second, 13-1 does not belong to room 12, so
    /// 12-5 is never listed. In the third, exits 13 and 43 are listed and 11 ends the walk.
    /// </summary>
    public static TheoryData<string[], int[], string[], string> Room12 => new()
    {
        {
            ["12-4", "12_4b"], [0, 42],
            ["Dodaję id: 12-4 (m0)", "Dodaję id: 12_4b (m1)", "!NIE MA następnego pokoju", "Teleport do: 0", "Teleport do: 42"],
            "Room13"
        },
        {
            ["12-4", "13-1", "12-5"], [11],
            ["Dodaję id: 12-4 (m0)", "Dodaję id: 13-1 (m1)", "!ROZNY NR POKOJU - ROZNY NR ITEMU"],
            "Room12"
        },
        {
            [], [13, 43, 11],
            ["Teleport do: 13", "Teleport do: 43", "!ZA DUZA ROZNICA MIEDZY NR POKOJU A TELEPORTEM"],
            "Room12"
        },
    };

    [Theory]
    [MemberData(nameof(Room12))]
    public void The_level_walk_reports_room_12s_problems_and_moves_on_only_when_there_are_none(string[] identifiers, int[] exits, string[] expected, string sceneAfter)
    {
        using var game = new TestGame().AddRoom(12, scene =>
        {
            // The names m0, m1 and so on reappear in brackets in the expected lines, which follow
            // the order of creation.
            for (var i = 0; i < identifiers.Length; i++)
                scene.CreateObject("m" + i).AddComponent(new ReloadedItemState { uniqueIdentifier = identifiers[i] });
            foreach (var next in exits) scene.CreateObject("exit" + next).AddComponent(new TeleportEnter { nextRoom = next });
        }).AddRoom(13).Start();
        game.Runtime.Scenes.LoadScene("Room12");
        game.EnterRequestedRoom();
        // Whatever entering the room has logged is dropped, so the first captured line is the
        // walk's own.
        game.Log.ClearCaptured();

        game.Adventure.StartRoutine(game.Adventure.CheckGameIE());
        game.Frames(8);

        var lines = game.Log.Lines.Select(l => (l.Level == LogLevel.Error ? "!" : "") + l.Text).ToList();
        // A walk that reaches Room13 may log more there, so only the expected beginning is
        // compared; one that stays in Room12 must match in length too.
        Assert.Equal(expected, lines.Take(expected.Length));
        Assert.Equal(sceneAfter, game.Scene.Name);
        if (sceneAfter == "Room12") Assert.Equal(expected.Length, lines.Count);
    }

    [Fact]
    public void An_identifier_used_in_two_rooms_ends_the_walk()
    {
        // Room 14 exists and 30 frames leave time to reach it, so ending in Room13 shows that the
        // duplicate stopped the walk.
        using var game = new TestGame()
            .AddRoom(12, s => s.CreateObject("a").AddComponent(new ReloadedItemState { uniqueIdentifier = "12-4" }))
            .AddRoom(13, s => s.CreateObject("b").AddComponent(new ReloadedItemState { uniqueIdentifier = "12-4" }))
            .AddRoom(14).Start();
        game.Runtime.Scenes.LoadScene("Room12");
        game.EnterRequestedRoom();

        game.Adventure.StartRoutine(game.Adventure.CheckGameIE());
        game.Frames(30);

        Assert.Equal("Room13", game.Scene.Name);
        Assert.Contains(game.Log.Errors, e => e.Contains("'12-4' is used twice"));
    }

    [Fact]
    public void The_level_walk_through_rooms_read_from_maps_stops_at_an_identifier_of_another_room()
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        var runner = new HeadlessRunner(runtime);
        GameContent.Install(runtime, Fixtures.Root("walk"));
        // The start scene runs before Room12, because the walk needs the GameManager instance read
        // below.
        runtime.Scenes.LoadScene("00_Start");
        runner.Run(2);
        runtime.Scenes.LoadScene("Room12");
        runner.Run(2);
        log.ClearCaptured();

        var adventure = GameManager.Instance!;
        adventure.StartRoutine(adventure.CheckGameIE());
        runner.RunSeconds(1f);

        // The whole log is compared here: room 12 passes despite its error line, and 12-7 found in
        // room 13 is the last thing listed before the walk ends.
        Assert.Equal(
            [
                "Dodaję id: 12-4 (Key Red)", "Dodaję id: 12_4b (Scroll)", "!NIE MA następnego pokoju", "Teleport do: 0", "Teleport do: 42",
                "Dodaję id: 13-1 (Sword)", "Dodaję id: 12-7 (Stray scroll)", "!ROZNY NR POKOJU - ROZNY NR ITEMU",
            ],
            log.Lines.Select(l => (l.Level == LogLevel.Error ? "!" : "") + l.Text));
        Assert.Equal("Room13", runtime.ActiveScene.Name);
    }
}
