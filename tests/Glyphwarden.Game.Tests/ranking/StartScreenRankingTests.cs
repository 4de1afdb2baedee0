/*
 * Plays the ranking panels of the installed start scene by clicking its buttons, with canned
 * replies in place of the servers. The nested Game loads the content, runs frames and finds
 * objects by name, so renaming an object in the scene breaks these tests. Opening the list sends a
 * score post and a fetch, and saving a name sends the update followed by the same pair again.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Ranking;

namespace Glyphwarden.Tests.Ranking;

/// <summary>The ranking and name panels of the game's own start screen, against canned servers.</summary>
public class StartScreenRankingTests
{
    private const string Top100 = "/cairn2/db_get_top_100.php";

    /// <summary>
    /// Stores a player id but no name or score, so the name panel starts from the default name
    /// Player.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public Game(CannedRankingServer server)
        {
            Server = server;
            Log = new Log { Capture = true, WriteToStandardError = false };
            var prefs = new MemoryPreferenceStore();
            prefs.SetString(PlayerPrefsManager.USER_ID_HASH_KEY, RankingScene.PlayerId);
            Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = prefs, HttpHandler = server, Settings = CannedRankingServer.Settings });
            // The content has to be installed before the start scene can be loaded by name.
            GameContent.Install(Runtime, GameContent.FindContentRoot());
            Runner = new HeadlessRunner(Runtime);
            Runtime.Scenes.LoadScene(GameContent.StartScene);
            Runner.Run(2);
        }

        public CannedRankingServer Server { get; }
        public Log Log { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }

        public GameObject Object(string name) =>
            Runtime.ActiveScene.FindObject(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'.");

        public bool Shown(string name) => Object(name).ActiveInHierarchy;

        public void Click(string name)
        {
            // Click goes straight to the button component, so without this check a test could
            // press a button the player cannot see.
            Assert.True(Shown(name), $"'{name}' is not on screen");
            Object(name).GetComponent<Button>()!.Click();
            Runner.Run(1);
        }

        public void Settle(int answered)
        {
            // The count covers all requests since the game began, and waiting for the routines as
            // well makes sure the replies have been put on screen.
            Assert.True(Runner.RunUntil(() => Server.Answered >= answered && Runtime.Routines.Count == 0, maxFrames: 100_000));
            Runner.Run(1);
        }

        /// <summary>The names on the rows shown, top to bottom on screen.</summary>
        public List<string> ShownNames() => Object("Ranking List").Children
            .Where(r => r.ActiveInHierarchy)
            .OrderBy(r => UiSystem.BoxOf(r).Y)
            .Select(r => r.GetComponent<ItemToPopulate>()!.playerName!.Value)
            .ToList();

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Opening_the_best_players_lists_them_ten_at_a_time_and_nothing_is_sent_before()
    {
        // 25 records make two full pages and a half, enough to run into the end of the list.
        var server = new CannedRankingServer().Reply(Top100, string.Join("#", Enumerable.Range(1, 25).Select(i => $"id{i}|P{i}|{100 - i}")));
        using var game = new Game(server);
        Assert.Empty(server.Requests);

        game.Click("Best Players");
        game.Settle(2);

        Assert.Equal(25, game.Object("Ranking List").Children.Count);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"P{i}"), game.ShownNames());
        // A point one unit inside the first row's corner must lie in the list's box, so the rows
        // are really within the visible area and not just active.
        var first = UiSystem.BoxOf(game.Object("Ranking List").Children[0]);
        Assert.True(UiSystem.BoxOf(game.Object("Ranking List")).Contains(new System.Numerics.Vector2(first.X + 1, first.Y + 1)));

        game.Click("Ranking Down");
        game.Click("Ranking Down");
        game.Click("Ranking Down");
        // The last page starts at 25 - 10 + 1 = 16, and further clicks stop there instead of
        // running past the end.
        Assert.Equal(Enumerable.Range(16, 10).Select(i => $"P{i}"), game.ShownNames());
        game.Click("Ranking Up");
        // One click up goes from 16 back to 7, nine rows and not ten, so P16 stays in view as the
        // bottom row.
        Assert.Equal(Enumerable.Range(7, 10).Select(i => $"P{i}"), game.ShownNames());
        Assert.False(game.Shown("Ranking Loading"));
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void A_new_name_is_saved_from_the_name_panel_and_goes_out_with_the_next_list_refresh()
    {
        var server = new CannedRankingServer();
        using var game = new Game(server);
        game.Click("Best Players");
        game.Settle(2);
        game.Click("Change Name");
        var field = game.Object("Name Field").GetComponent<InputField>()!;
        Assert.Equal("Player", field.Value);

        field.Value = "Ann-Marie";
        game.Click("Save Name");
        // Two requests from opening the list, one for the name update and two for the refresh
        // after it make five.
        game.Settle(5);

        // The hyphen is dropped on saving, so the stored name and the one sent are the same.
        Assert.Equal("AnnMarie", PlayerPrefsManager.GetPlayerName());
        Assert.False(game.Shown("Change Name Panel"));
        Assert.True(game.Shown("Ranking Panel"));
        Assert.False(game.Shown("Saving Icon"));
        Assert.Equal(["/cairn2/db_set_highscore.php", Top100, "/cairn2/db_update_name.php", "/cairn2/db_set_highscore.php", Top100], server.Paths);
        // Index 3 is the second score post, the first one made after the name changed.
        Assert.EndsWith("name=AnnMarie", server.Requests[3].Body);
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void Without_a_server_address_the_list_shows_the_failure_message()
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        // No settings are passed, so there is no ranking address, and the click must end in the
        // failure text.
        using var runtime = new Runtime(new RuntimeOptions { Log = log, HttpHandler = new CannedRankingServer() });
        GameContent.Install(runtime, GameContent.FindContentRoot());
        var runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);

        runtime.ActiveScene.FindObject("Best Players")!.GetComponent<Button>()!.Click();
        // A fixed number of frames is run because there are no answers to count here.
        runner.Run(5);

        Assert.Equal(top100ranking.ErrorMessage, runtime.ActiveScene.FindObject("Ranking List")!.GetComponent<Text>()!.Value);
        Assert.Empty(runtime.ActiveScene.FindObject("Ranking List")!.Children);
    }
}
