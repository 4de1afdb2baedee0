using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Menus;
using Glyphwarden.Tests.Menus;

namespace Glyphwarden.Tests.Adventure;

/// <summary>The pause panel's map of visited rooms and the end panel's record, stored with the adventure.</summary>
public class MapAndRecordTests
{
    private static RoomAtlas.Room Room(int n, params (int To, float X, float Y)[] exits) =>
        new(n, exits.Select(e => new RoomAtlas.Exit(e.To, e.X, e.Y)).ToList(), 0, 0);

    [Fact]
    public void Rooms_stand_beside_each_other_on_the_side_of_the_exit_between_them()
    {
        var atlas = new RoomAtlas(
        [
            Room(1, (2, 0.97f, 0.8f)),
            Room(2, (1, 0.02f, 0.8f), (3, 0.5f, 0.95f), (4, 0.98f, 0.5f)),
            Room(3, (2, 0.5f, 0.05f), (5, 0.99f, 0.5f)),
            Room(4, (2, 0.01f, 0.5f), (5, 0.5f, 0.97f)),
            // A second way into room 5: it is placed once, by the first exit found.
            Room(5, (3, 0.01f, 0.5f), (4, 0.5f, 0.02f)),
            // No exit leads here: a group of its own, below the rest.
            Room(9),
        ]);
        var cells = atlas.Layout();
        Assert.Equal((0, 0), cells[1]);
        Assert.Equal((1, 0), cells[2]);
        Assert.Equal((1, 1), cells[3]);
        Assert.Equal((2, 0), cells[4]);
        Assert.Equal((2, 1), cells[5]);
        Assert.True(cells[9].Y > 1);
        Assert.Equal(cells.Count, cells.Values.Distinct().Count());
    }

    [Fact]
    public void A_long_chain_of_rooms_folds_back_and_forth_to_keep_its_cells_large()
    {
        var chain = Enumerable.Range(1, 24).ToDictionary(r => r, r => (r - 1, 0));
        var folded = RoomMap.Fold(chain, 272, 192);
        Assert.Equal(24, folded.Values.Distinct().Count());
        var width = folded.Values.Max(c => c.X) + 1;
        Assert.InRange(width, 4, 8);
        // Neighbours stay neighbours: side by side in a band, one above the other at a fold.
        for (var r = 1; r < 24; r++)
        {
            var (a, b) = (folded[r], folded[r + 1]);
            Assert.True(a.Y == b.Y ? Math.Abs(a.X - b.X) == 1 : a.X == b.X, $"rooms {r} and {r + 1} at {a} and {b}");
        }
        // A small map is left as it is.
        Assert.Equal(new Dictionary<int, (int, int)> { [1] = (0, 0), [2] = (1, 0) }, RoomMap.Fold(new() { [1] = (0, 0), [2] = (1, 0) }, 272, 192));
    }

    [Fact]
    public void The_game_content_gives_every_room_a_place_and_counts_its_scrolls_and_diamonds()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var atlas = runtime.Resources.Load<RoomAtlas>(RoomAtlas.ResourcePath);
        var rooms = GameContent.ReadSceneList(GameContent.FindContentRoot()).Count(s => s.Name.StartsWith("Room", StringComparison.Ordinal));
        Assert.Equal(rooms, atlas.Rooms.Count);
        Assert.Equal(rooms, atlas.Layout().Count);
        Assert.True(atlas.TotalScrolls > 0);
        Assert.Empty(runtime.Log.Errors);
    }

    [Theory]
    [InlineData(0, 0, "Time 0:00   Deaths 0   Score 0/213   Scrolls 0/0   Diamonds 0/0")]
    [InlineData(75.9f, 3, "Time 1:15   Deaths 3   Score 17/213   Scrolls 4/9   Diamonds 1/2")]
    [InlineData(3725, 12, "Time 1:02:05   Deaths 12   Score 17/213   Scrolls 4/9   Diamonds 1/2")]
    public void The_record_reads_as_one_line(float seconds, int deaths, string expected)
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        runtime.Prefs.SetString(PlayerPrefsManager.LANG_KEY, "en");
        var (scrolls, total) = deaths == 0 ? (0, 0) : (4, 9);
        var (diamonds, all) = deaths == 0 ? (0, 0) : (1, 2);
        Assert.Equal(expected, AdventureRecordText.Line(seconds, deaths, deaths == 0 ? 0 : 17, scrolls, total, diamonds, all));
    }

    [Fact]
    public void Visits_deaths_and_play_time_are_stored_survive_a_continue_and_a_new_game_clears_them()
    {
        using var game = new ContentGame();
        game.Click("Play");
        game.Click("New Game");
        game.Runner.Run(3);
        Assert.Equal("Room1", game.Runtime.ActiveScene.Name);
        Assert.Equal([1], PlayerPrefsManager.GetVisitedRooms());
        game.Runner.RunSeconds(2.5f);
        game.Runtime.FindComponent<Glyphwarden.Player.Player>()!.PlayerDie();
        game.Runner.RunSeconds(2.5f);
        Assert.Equal(1, PlayerPrefsManager.GetRecordDeaths());
        Assert.InRange(PlayerPrefsManager.GetRecordSeconds(), 3f, 5.1f);

        // The pause panel's map: the one room visited, marked as the current one.
        GameplayManager.Instance!.ShowPausePanel();
        game.Runner.Run(2);
        var map = game.Runtime.FindComponent<RoomMap>()!;
        Assert.Equal([1], map.Shown.Keys);
        Assert.Equal(1, map.Current);
        var seconds = PlayerPrefsManager.GetRecordSeconds();
        game.Runner.RunSeconds(3);
        Assert.Equal(seconds, PlayerPrefsManager.GetRecordSeconds());

        // Home and continue: all of it is still there.
        game.Click("Home");
        game.Runner.Run(2);
        game.Click("Play");
        game.Click("Continue");
        game.Runner.Run(3);
        Assert.Equal([1], PlayerPrefsManager.GetVisitedRooms());
        Assert.Equal(1, PlayerPrefsManager.GetRecordDeaths());

        // A new game, once confirmed, starts a record of its own.
        GameplayManager.Instance!.ShowPausePanel();
        game.Runner.Run(1);
        game.Click("Home");
        game.Runner.Run(2);
        game.Click("Play");
        game.Click("New Game");
        game.Click("New Game Yes");
        game.Runner.Run(3);
        Assert.Equal([1], PlayerPrefsManager.GetVisitedRooms());
        Assert.Equal(0, PlayerPrefsManager.GetRecordDeaths());
        Assert.True(PlayerPrefsManager.GetRecordSeconds() < 1.1f);
    }

    /// <summary>The game's own content from its start screen, headless.</summary>
    private sealed class ContentGame : IDisposable
    {
        public ContentGame()
        {
            Runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false }, Prefs = new MemoryPreferenceStore(), Platform = new FakePhone { DeviceLanguage = "en" } });
            GameContent.Install(Runtime, GameContent.FindContentRoot());
            Runner = new HeadlessRunner(Runtime);
            Runtime.Scenes.LoadScene(GameContent.StartScene);
            Runner.Run(2);
        }

        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }

        public void Click(string name)
        {
            var button = Runtime.FindObject(name)?.GetComponent<Button>();
            Assert.True(button is { IsActiveAndEnabled: true }, $"'{name}' is not on screen in {Runtime.ActiveScene.Name}");
            button!.Click();
            Runner.Run(1);
        }

        public void Dispose() => Runtime.Dispose();
    }
}
