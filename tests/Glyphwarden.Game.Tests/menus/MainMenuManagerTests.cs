/*
 * Tests the start screen: hidden panels, the rotating banner, new game and continue, sharing, web
 * pages and the ways back to the screen. The nested Game class builds a bare start scene with the
 * objects MainMenuManager expects, runs it headless on a FakePhone and keeps preferences in
 * memory. A test calls the menu's handlers directly, advances a frame where a scene change or a
 * label has to take effect, then reads visibility, stored values, phone calls or log lines.
 * Passing a prepared store or settings to Game sets what the screen finds when it starts.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Tests.Menus;

/// <summary>The start screen's panels, banners, sharing and web pages, on a start scene built here.</summary>
public class MainMenuManagerTests
{
    /// <summary>
    /// The order is fixed: Build assigns these to the menu's fields by index, so a new name belongs
    /// at the end or the indices have to follow.
    /// </summary>
    private static readonly string[] Panels = ["Sub Buttons", "Ranking Panel", "Name Panel", "Info Panel", "Lang Panel"];

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The store can come from the test, so values can be put in before the first scene loads
        /// and read back afterwards.
        /// </summary>
        public Game(int bannerCount = 3, IPreferenceStore? store = null, Dictionary<string, string>? settings = null)
        {
            Log = new Log { Capture = true, WriteToStandardError = false };
            Store = store ?? new MemoryPreferenceStore();
            Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = Store, Platform = Phone, Settings = settings ?? new() });
            Runner = new HeadlessRunner(Runtime);
            // The scene is registered as a recipe that runs on every load, so each visit gets a
            // new menu, new panels and new banners; only the preferences carry over.
            Runtime.Scenes.Register(GameManager.StartSceneName, scene => Build(scene, bannerCount));
            Runtime.Scenes.Register("Room1", _ => { });
            Runtime.Scenes.Register("Room4", _ => { });
            Runtime.Scenes.LoadScene(GameManager.StartSceneName);
            Runner.Run(2);
        }

        public FakePhone Phone { get; } = new();
        public Log Log { get; }
        public IPreferenceStore Store { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }

        /// <summary>
        /// Looked up on each use, because reloading the scene replaces the manager and a kept
        /// reference would point to the old one.
        /// </summary>
        public MainMenuManager Menu => Runtime.FindComponent<MainMenuManager>()!;

        /// <summary>
        /// Inactive objects must be included, since the panels are hidden as soon as the screen
        /// starts. A misspelt name gives null and fails at its first use.
        /// </summary>
        public GameObject Object(string name) => Runtime.ActiveScene.FindObject(name, includeInactive: true)!;

        /// <summary>
        /// Asks for the state in the hierarchy, so an object under a hidden parent counts as hidden
        /// even if it is active itself.
        /// </summary>
        public bool Shown(string name) => Object(name).ActiveInHierarchy;

        /// <summary>
        /// Gives the zero-based position of the first active banner, or -1 when none is shown.
        /// </summary>
        public int ShownBanner() => Menu.banners.FindIndex(b => b.ActiveSelf);

        public void Dispose() => Runtime.Dispose();

        private static void Build(Scene scene, int bannerCount)
        {
            scene.CreateObject("Game Manager").AddComponent<GameManager>();
            // The manager comes first, so the panels are hidden before their own labels have started.
            var menu = scene.CreateObject("Main Menu").AddComponent<MainMenuManager>();
            var panels = Panels.Select(name =>
            {
                var panel = scene.CreateObject(name);
                var label = scene.CreateObject(name + " Label", panel);
                // The placeholder is text that no translation gives, so a label that was never
                // translated is easy to tell apart.
                label.AddComponent(new Text { Value = "scene text" });
                label.AddComponent(new Translate { translateKey = "best_players" });
                return panel;
            }).ToArray();
            menu.subStartButtons = panels[0];
            menu.rankingPanel = panels[1];
            menu.changeNamaPanel = panels[2];
            menu.infoPanel = panels[3];
            menu.langPanel = panels[4];
            for (var i = 0; i < bannerCount; i++) menu.banners.Add(scene.CreateObject($"Banner {i}"));
        }
    }

    [Fact]
    public void The_screen_starts_with_every_panel_hidden_and_one_banner_shown()
    {
        using var game = new Game();
        Assert.All(Panels, name => Assert.False(game.Shown(name), name));
        Assert.Equal(0, game.ShownBanner());
        // ShownBanner stops at the first active banner, so the count is checked separately to rule
        // out a second one.
        Assert.Single(game.Menu.banners, b => b.ActiveSelf);
        Assert.Empty(game.Log.Lines);
    }

    /// <summary>
    /// The stored number is both the last banner shown, counted from one, and the index of the
    /// next. With three banners 0, 1 and 2 show the first to the third, and 3 is past the end, so
    /// it starts over.
    /// </summary>
    [Fact]
    public void Each_visit_shows_the_next_banner_and_after_the_last_the_first_again()
    {
        using var game = new Game();
        var shown = new List<int>();
        for (var visit = 0; visit < 5; visit++)
        {
            // Read before the reload, so the first entry comes from the visit made by the
            // constructor.
            shown.Add(game.ShownBanner() + 1);
            game.Runtime.Scenes.LoadScene(GameManager.StartSceneName);
            game.Runner.Run(2);
        }
        Assert.Equal([1, 2, 3, 1, 2], shown);
        // The loop reloads once more after its last reading. That sixth visit shows the third
        // banner, hence 3 although the list ends in 2.
        Assert.Equal(3, PlayerPrefsManager.GetBanner());
    }

    /// <summary>
    /// 3 is the normal end of a round with three banners; 7 may remain after the list has become
    /// shorter, and -4 is below any index. All three start again at the first banner and store 1.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(3)]
    [InlineData(-4)]
    public void A_stored_banner_outside_the_list_shows_the_first_and_stores_one(int stored)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt(PlayerPrefsManager.BANNER_ID, stored);
        using var game = new Game(store: store);
        Assert.Equal(0, game.ShownBanner());
        Assert.Equal(1, store.GetInt(PlayerPrefsManager.BANNER_ID));
    }

    [Fact]
    public void A_screen_without_banners_says_so_and_still_works()
    {
        using var game = new Game(bannerCount: 0);
        Assert.Contains(game.Log.Errors, e => e.Contains("no banners"));
        // Calling a handler afterwards shows that the missing banners did not break the rest of
        // the menu.
        game.Menu.ShowStartSubButtons();
        Assert.True(game.Shown("Sub Buttons"));
    }

    [Fact]
    public void The_handlers_show_and_hide_their_panels()
    {
        using var game = new Game();
        var menu = game.Menu;
        menu.ShowStartSubButtons();
        Assert.True(game.Shown("Sub Buttons"));

        menu.ShowBestPlayersPanel();
        Assert.True(game.Shown("Ranking Panel"));
        // The name panel takes the ranking panel's place, and closing it brings the ranking back,
        // so the two are never shown together in this sequence.
        menu.ShowChangeNamePanel();
        Assert.False(game.Shown("Ranking Panel"));
        Assert.True(game.Shown("Name Panel"));
        menu.CloseChangeNamePanel();
        Assert.False(game.Shown("Name Panel"));
        Assert.True(game.Shown("Ranking Panel"));
        menu.HideBestPlayersPanel();
        Assert.False(game.Shown("Ranking Panel"));
        menu.ShowTop100();
        Assert.True(game.Shown("Ranking Panel"));

        menu.ToggleInfoPanel(true);
        menu.ToggleLangPanel(true);
        Assert.True(game.Shown("Info Panel") && game.Shown("Lang Panel"));
        menu.ToggleInfoPanel(false);
        menu.ToggleLangPanel(false);
        Assert.False(game.Shown("Info Panel") || game.Shown("Lang Panel"));
    }

    /// <summary>
    /// A label inside a hidden panel does not start until the panel is shown, so it is translated
    /// at that moment and not when the scene loads.
    /// </summary>
    [Fact]
    public void Labels_in_panels_hidden_at_the_start_are_translated_when_the_panel_first_shows()
    {
        using var game = new Game();
        // Changed after the screen has started with "en". German text can therefore appear only if
        // the language is read when the panel opens.
        game.Phone.DeviceLanguage = "de";
        game.Menu.ToggleInfoPanel(true);
        game.Runner.Run(1);
        Assert.Equal("Die besten Spieler!", game.Object("Info Panel Label").GetComponent<Text>()!.Value);
    }

    /// <summary>
    /// The scene changes on the next frame, not inside the handler, which is why each half runs one
    /// frame before looking. The first game is disposed before the second begins.
    /// </summary>
    [Fact]
    public void New_game_and_continue_go_through_the_adventure_state()
    {
        using (var game = new Game())
        {
            game.Menu.StartNewGame();
            game.Runner.Run(1);
            Assert.Equal("Room1", game.Runtime.ActiveScene.Name);
        }

        var store = new MemoryPreferenceStore();
        // Continue needs both values: the room number chooses the scene, 4 giving "Room4", and the
        // score is restored into the game manager.
        store.SetInt(PlayerPrefsManager.LAST_ROOM_KEY, 4);
        store.SetInt(PlayerPrefsManager.CONTINUED_SCORE_KEY, 12);
        using (var game = new Game(store: store))
        {
            game.Menu.ContinueGame();
            game.Runner.Run(1);
            Assert.Equal("Room4", game.Runtime.ActiveScene.Name);
            Assert.Equal(12, GameManager.Instance!.Score);
        }
    }

    [Fact]
    public void Share_hands_the_heading_and_the_store_page_to_the_share_sheet()
    {
        using var game = new Game(settings: new() { [WebPages.StorePage] = "https://store.example/glyphwarden" });
        game.Menu.ShareButton();
        // The whole list is compared, in order. It therefore also shows that nothing else used the
        // bridge, the screen's start included, and that the line break in the shared text reaches
        // the intent.
        Assert.Equal(
        [
            "class android.content.Intent",
            "activity",
            "new android.content.Intent()",
            "android.content.Intent.ACTION_SEND",
            "intent.setAction(\"android.intent.action.SEND\")",
            "android.content.Intent.EXTRA_TEXT",
            "intent.putExtra(\"android.intent.extra.TEXT\", \"Glyphwarden - Free Android Game:\\nhttps://store.example/glyphwarden\")",
            "intent.setType(\"text/plain\")",
            "android.content.Intent.createChooser(intent, \"Share\")",
            "activity.startActivity(chooser)",
        ], game.Phone.Calls);
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void Share_without_a_share_sheet_is_a_log_line()
    {
        // The null platform of headless runs has no Java bridge at all.
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        // The menu stands alone here, without game manager, panels or banners, so the test checks
        // for one particular error among the log lines and not for a log with just that one.
        runtime.Scenes.Register("Menu", s => s.CreateObject("Menu").AddComponent<MainMenuManager>());
        runtime.Scenes.LoadScene("Menu");
        new HeadlessRunner(runtime).Run(2);
        runtime.FindComponent<MainMenuManager>()!.ShareButton();
        Assert.Contains(log.Errors, e => e.StartsWith("The game cannot be shared here: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers three cases: a configured page, an address whose surrounding spaces are trimmed
    /// before use, and the fifth game, which has no setting and falls back to the default page.
    /// </summary>
    [Fact]
    public void The_web_pages_open_from_their_settings_or_defaults()
    {
        using var game = new Game(settings: new()
        {
            [WebPages.PrivacyPage] = "https://privacy.example/glyphwarden",
            [WebPages.OtherGame(3)] = " http://games.example/three ",
        });
        game.Menu.OpenPrivacyPolicy();
        game.Menu.OpenOtherGame3();
        game.Menu.OpenOtherGame5();
        Assert.Equal(["https://privacy.example/glyphwarden", "http://games.example/three", WebPages.DefaultOtherGamePage], game.Phone.OpenedUrls);
        Assert.Empty(game.Log.Lines);
    }

    /// <summary>
    /// The addresses fail in different ways: another scheme, a local path, no scheme at all, or the
    /// right scheme without a host. Each must end in a log line with nothing passed to the browser.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://games.example/one")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("games.example")]
    [InlineData("https://")]
    public void Only_http_and_https_pages_reach_the_browser(string address)
    {
        using var game = new Game(settings: new() { [WebPages.OtherGame(1)] = address });
        game.Menu.OpenOtherGame1();
        Assert.Empty(game.Phone.OpenedUrls);
        Assert.Contains(game.Log.Errors, e => e.Contains("only http and https addresses"));
    }

    [Fact]
    public void The_end_panel_rates_on_the_store_page_or_goes_to_the_start_screen()
    {
        using var game = new Game();
        var panel = game.Runtime.ActiveScene.CreateObject("End Panel").AddComponent<EndPanelManager>();
        panel.OpenGooglePlay();
        Assert.Equal([WebPages.DefaultStorePage], game.Phone.OpenedUrls);
        // Moves away first: on the start screen the last check would hold even if StartPage did
        // nothing. Room1 is registered empty, so the panel is created again there.
        game.Runtime.Scenes.LoadScene("Room1");
        game.Runner.Run(1);
        game.Runtime.ActiveScene.CreateObject("End Panel").AddComponent<EndPanelManager>().StartPage();
        game.Runner.Run(1);
        Assert.Equal(GameManager.StartSceneName, game.Runtime.ActiveScene.Name);
    }

    [Fact]
    public void The_home_button_returns_to_the_start_screen_and_leaves_the_time_scale_alone()
    {
        using var game = new Game();
        game.Runtime.Scenes.LoadScene("Room1");
        game.Runner.Run(1);
        var home = game.Runtime.ActiveScene.CreateObject("Home");
        var button = home.AddComponent<Button>();
        home.AddComponent<HomeButton>();
        // One frame passes between adding HomeButton and the click, so the component has a chance
        // to start before it is used.
        game.Runner.Run(1);
        // Time is frozen as in a paused game. The scene change has to work all the same, and the
        // zero must still be there afterwards, because resetting it is not the button's task.
        game.Runtime.Time.TimeScale = 0f;
        button.Click();
        game.Runner.Run(1);
        Assert.Equal(GameManager.StartSceneName, game.Runtime.ActiveScene.Name);
        Assert.Equal(0f, game.Runtime.Time.TimeScale);
    }
}
