using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Menus;
using Glyphwarden.Tests.Menus;

namespace Glyphwarden.Tests.Adventure;

/// <summary>The pause panel's map of visited rooms and the end panel's record, stored with the adventure.</summary>
public class MapAndRecordTests
{
    /// <summary>
    /// An exit is given as its target room and its place as a share of the room's width and height,
    /// so x 0.97 lies near the right edge and y 0.95 near the bottom.
    /// </summary>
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
        // Each room is placed on the side where the exit to it lies. Room 1's exit at x 0.97 puts
        // room 2 at (1, 0), room 2's exit at y 0.95 puts room 3 at (1, 1), and its exit at x 0.98
        // puts room 4 at (2, 0). Rooms 3 and 4 both lead to (2, 1) for room 5.
        var cells = atlas.Layout();
        Assert.Equal((0, 0), cells[1]);
        Assert.Equal((1, 0), cells[2]);
        Assert.Equal((1, 1), cells[3]);
        Assert.Equal((2, 0), cells[4]);
        Assert.Equal((2, 1), cells[5]);
        Assert.True(cells[9].Y > 1);
        // No two rooms may share a cell, or one would cover the other on the map.
        Assert.Equal(cells.Count, cells.Values.Distinct().Count());
    }

    [Fact]
    public void A_grid_of_rooms_shows_the_visited_ones_at_their_sides_and_hints_at_the_passages_not_yet_taken()
    {
        // tests/fixtures/adventure/grid: Room1 - Room2 - Room5 in a row, Room3 above Room2 (up a shaft
        // near Room2's right-hand corner) and Room4 below it, Room6 above Room5, joined to Room3: a loop.
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var library = new ContentLibrary(FixtureFolder("grid"), runtime.Resources);
        var atlas = RoomAtlas.Read(library);
        runtime.Resources.Register(RoomAtlas.ResourcePath, atlas);
        var cells = atlas.Layout();
        Assert.Equal(new Dictionary<int, (int, int)> { [1] = (0, 0), [2] = (1, 0), [3] = (1, -1), [4] = (1, 1), [5] = (2, 0), [6] = (2, -1) }, cells);
        Assert.Empty(atlas.GridProblems());

        runtime.Prefs.SetString(PlayerPrefsManager.VISITED_ROOMS_KEY, "1,2");
        var drawn = MapIn(runtime, "Room3");

        // Visited rooms only, where they lie (Room3, the current one, counts as visited), the current one marked.
        Assert.Equal(new Dictionary<int, (int, int)> { [1] = (0, 1), [2] = (1, 1), [3] = (1, 0) }, drawn.Shown);
        Assert.Equal(3, drawn.Current);
        Assert.Equal(drawn.currentColor, runtime.FindObject("Room 3")!.GetComponent<Image>()!.Color);
        Assert.Equal(drawn.roomColor, runtime.FindObject("Room 2")!.GetComponent<Image>()!.Color);
        Assert.Null(runtime.FindObject("Room 4"));
        Assert.NotNull(runtime.FindObject("Passage 1-2"));
        Assert.NotNull(runtime.FindObject("Passage 2-3"));
        // Passages into rooms not yet seen are hinted: down and right of Room2, right of Room3.
        Assert.Equal([(2, 4), (2, 5), (3, 6)], drawn.Hinted.Order());
        var room2 = Box(runtime, "Room 2");
        var (down, right) = (Box(runtime, "Hint 2-4"), Box(runtime, "Hint 2-5"));
        Assert.True(down.Y + down.Height > room2.Y + room2.Height && down.Width < room2.Width, $"the hint down leaves Room2 downwards: {down} from {room2}");
        Assert.True(right.X + right.Width > room2.X + room2.Width && right.Height < room2.Height, $"the hint right leaves Room2 to the right: {right} from {room2}");
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void The_map_shows_the_current_level_only_and_hints_at_the_way_into_the_other()
    {
        // The grid fixture again, with Room1 and Room2 one level and Room3 to Room6 another.
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var library = new ContentLibrary(FixtureFolder("grid"), runtime.Resources);
        runtime.Resources.Register(RoomAtlas.ResourcePath, RoomAtlas.Read(library));
        runtime.Resources.Register(LevelDiamonds.ResourcePath, new LevelDiamonds(
            new Dictionary<int, string> { [1] = "sand", [2] = "sand", [3] = "deep", [4] = "deep", [5] = "deep", [6] = "deep" }, []));
        runtime.Prefs.SetString(PlayerPrefsManager.VISITED_ROOMS_KEY, "1,2,5,6");
        var drawn = MapIn(runtime, "Room3");

        Assert.Equal([3, 5, 6], drawn.Shown.Keys.Order());
        Assert.Null(runtime.FindObject("Room 2"));
        // Room3's way down into Room2, of the other level, is a hint, and so is Room5's into Room2.
        Assert.Contains((3, 2), drawn.Hinted);
        Assert.Contains((5, 2), drawn.Hinted);
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void A_passage_that_does_not_close_the_grid_is_a_problem_of_its_room()
    {
        var atlas = new RoomAtlas(
        [
            Room(1, (2, 0.97f, 0.8f), (3, 0.5f, 0.02f)),
            // Its way back to Room1 is on its right-hand side: the passage cannot be drawn as one.
            Room(2, (1, 0.98f, 0.5f), (3, 0.5f, 0.03f)),
            // Above Room1 and, by Room2's ceiling, also above Room2.
            Room(3, (1, 0.5f, 0.97f), (2, 0.5f, 0.98f)),
        ]);
        var problems = atlas.GridProblems();
        Assert.Contains(problems, p => p.Room == 1 && p.Problem.Contains("Room2's way back is on its right side, not its left side"));
        Assert.Contains(problems, p => p.Room == 2 && p.Problem.Contains("the grid has Room3 at 1 left and 1 up of it"));
    }

    /// <summary>Opens a scene of that name holding only a map (272 x 192) and returns it once drawn.</summary>
    private static RoomMap MapIn(Runtime runtime, string room)
    {
        runtime.Scenes.Register(room, s =>
        {
            var map = s.CreateObject("Map");
            map.AddComponent(new UiRect { Size = new System.Numerics.Vector2(272, 192) });
            map.AddComponent<RoomMap>();
        });
        runtime.Scenes.LoadScene(room);
        new HeadlessRunner(runtime).Run(2);
        return runtime.FindComponent<RoomMap>()!;
    }

    private static UiBox Box(Runtime runtime, string name) => UiSystem.BoxOf(runtime.FindObject(name)!);

    private static string FixtureFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "adventure", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"tests/fixtures/adventure/{name} not found");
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
        // A fold's bar between two rooms stacked with others between them is not drawn through those.
        Assert.True(RoomMap.Between([(0, 0), (0, 2), (0, 4)], (0, 0), (0, 4)));
        Assert.False(RoomMap.Between([(0, 0), (1, 2), (0, 4)], (0, 0), (0, 4)));
        Assert.False(RoomMap.Between([(0, 0), (1, 0)], (0, 0), (1, 0)));
        // A small map is left as it is.
        Assert.Equal(new Dictionary<int, (int, int)> { [1] = (0, 0), [2] = (1, 0) }, RoomMap.Fold(new() { [1] = (0, 0), [2] = (1, 0) }, 272, 192));
    }

    [Fact]
    public void The_game_content_gives_every_room_a_place_and_counts_its_scrolls_and_diamonds()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var atlas = runtime.Resources.Load<RoomAtlas>(RoomAtlas.ResourcePath);
        // The expected number comes from the scene list itself, so the test keeps holding when
        // rooms are added to the content.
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
        // Two stretches of 2.5 seconds and a few frames make the upper limit; the lower one leaves
        // open how much of the time after the death is counted.
        Assert.InRange(PlayerPrefsManager.GetRecordSeconds(), 3f, 5.1f);

        // The pause panel's map: the one room visited, marked as the current one.
        GameplayManager.Instance!.ShowPausePanel();
        game.Runner.Run(2);
        var map = game.Runtime.FindComponent<RoomMap>()!;
        Assert.Equal([1], map.Shown.Keys);
        Assert.Equal(1, map.Current);
        // Play time must stand still while the pause panel is open, so three more seconds have to
        // leave exactly the same value.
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
        // This time an adventure is already stored, so New Game asks first; the first New Game
        // above started without the question.
        game.Click("New Game Yes");
        game.Runner.Run(3);
        Assert.Equal([1], PlayerPrefsManager.GetVisitedRooms());
        Assert.Equal(0, PlayerPrefsManager.GetRecordDeaths());
        // The old record was at least 3 seconds, so a value below 1.1 can only come from a record
        // that started again.
        Assert.True(PlayerPrefsManager.GetRecordSeconds() < 1.1f);
    }

    /// <summary>The game's own content from its start screen, headless.</summary>
    private sealed class ContentGame : IDisposable
    {
        public ContentGame()
        {
            // Preferences are kept in memory, so each test begins without a stored adventure and
            // leaves the machine's own settings alone. The device language is fixed to English.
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
            // A missing object, an object without a button and a button that is hidden or disabled
            // all fail the same check, which names the button and the scene.
            var button = Runtime.FindObject(name)?.GetComponent<Button>();
            Assert.True(button is { IsActiveAndEnabled: true }, $"'{name}' is not on screen in {Runtime.ActiveScene.Name}");
            button!.Click();
            // One frame lets the click take effect; callers that wait for a new scene run further
            // frames themselves.
            Runner.Run(1);
        }

        public void Dispose() => Runtime.Dispose();
    }
}
