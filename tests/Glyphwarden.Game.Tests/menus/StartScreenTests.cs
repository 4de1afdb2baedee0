/*
 * Runs the game's real content in a headless runtime whose phone, audio and log are test doubles.
 * Each test creates a Game, which installs the content, loads the start scene and runs two frames;
 * the test then clicks buttons by object name and reads labels, visibility, sounds, opened pages
 * and stored preferences. PlayerPrefsManager is static and shared with the running game, so tests
 * call its methods only once a Game exists. Values the first screen depends on go into a
 * preference store handed to the constructor instead.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Tests.Menus;

/// <summary>The game's own start screen and pause panel, from content/, clicked through headless.</summary>
public class StartScreenTests
{
    private sealed class Game : IDisposable
    {
        /// <summary>
        /// Without a store the game starts on empty preferences, as on a first launch. The
        /// constructor already loads the start scene, so a device language or stored value that
        /// should shape that screen has to be passed in here.
        /// </summary>
        public Game(string deviceLanguage, IPreferenceStore? store = null)
        {
            Phone = new FakePhone { DeviceLanguage = deviceLanguage };
            Log = new Log { Capture = true, WriteToStandardError = false };
            // Audio can be used here because property initializers run before the constructor
            // body, while Phone and Log must be assigned above this line.
            Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = store ?? new MemoryPreferenceStore(), Platform = Phone, AudioBackend = Audio });
            GameContent.Install(Runtime, GameContent.FindContentRoot());
            Runner = new HeadlessRunner(Runtime);
            Runtime.Scenes.LoadScene(GameContent.StartScene);
            Runner.Run(2);
        }

        public FakePhone Phone { get; }
        public RecordingAudioBackend Audio { get; } = new();
        public Log Log { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }

        /// <summary>
        /// Inactive objects are searched too, so Shown can answer false for a closed panel, while a
        /// misspelt name throws instead of passing as hidden. The active scene is asked on each
        /// call, so names still resolve after a reload.
        /// </summary>
        public GameObject Object(string name) =>
            Runtime.ActiveScene.FindObject(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'.");

        public bool Shown(string name) => Object(name).ActiveInHierarchy;

        public string Label(string name) => Object(name).GetComponent<Text>()!.Value;

        /// <summary>Clicks a shown button and runs a frame, as a player's click would.</summary>
        public void Click(string name)
        {
            // The next line calls the component directly, whatever the screen shows, so this check
            // stops a test from using a button the player could not see.
            Assert.True(Shown(name), $"'{name}' is not on screen");
            Object(name).GetComponent<Button>()!.Click();
            Runner.Run(1);
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Every_button_clicks_while_the_sound_is_on_and_is_silent_while_it_is_off()
    {
        using var game = new Game("en");
        game.Click("Play");
        game.Click("Info");
        game.Click("Info Panel Close");
        // Closing a panel counts as a click as well, so three clicks give three one-shots.
        Assert.Equal(["click", "click", "click"], game.Audio.OneShots.Select(o => o.Clip));
        // The state changes while the scene is running, so the unchanged count of 3 below shows
        // that the setting acts without a reload.
        PlayerPrefsManager.SetSoundState(0);
        game.Click("Options");
        Assert.Equal(3, game.Audio.OneShots.Count);
    }

    [Fact]
    public void The_screen_opens_in_the_device_language_with_only_the_start_buttons_and_one_banner()
    {
        using var game = new Game("ru");
        Assert.Equal("Играй!", game.Label("Play Label"));
        Assert.Equal("Лучшие игроки!", game.Label("Best Players Label"));
        Assert.Equal("возможности", game.Label("Options Label"));
        // The panel's name is passed as the failure message, since the assertion would otherwise
        // not say which one was open.
        Assert.All(["Start Buttons", "Ranking Panel", "Change Name Panel", "Info Panel", "Lang Panel"], p => Assert.False(game.Shown(p), p));
        // Exactly one of the three banners must show, but the test does not fix which.
        Assert.Single(["Banner 0", "Banner 1", "Banner 2"], b => game.Shown(b));
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void Every_panel_opens_and_closes_and_a_language_choice_reloads_the_screen_in_it()
    {
        using var game = new Game("pl");
        game.Click("Play");
        Assert.True(game.Shown("New Game"));
        Assert.Equal("Nowa gra", game.Label("New Game Label"));
        // The store is empty, so there is no last room to continue from.
        Assert.False(game.Shown("Continue"));

        game.Click("Best Players");
        game.Click("Change Name");
        // Opening the name panel hides the ranking, and closing it must bring the ranking back.
        Assert.False(game.Shown("Ranking Panel"));
        Assert.Equal("Maks 20 znaków. Tylko litery i cyfry", game.Label("Change Name Description"));
        game.Click("Change Name Panel Close");
        Assert.True(game.Shown("Ranking Panel"));
        game.Click("Ranking Panel Close");
        Assert.False(game.Shown("Ranking Panel"));

        game.Click("Info");
        game.Click("Privacy Policy");
        for (var n = 1; n <= WebPages.OtherGames; n++) game.Click($"Other Game {n}");
        // Pages are compared in click order: the privacy page, then five game pages. The literal 5
        // has to match WebPages.OtherGames, which sets the length of the loop.
        Assert.Equal([WebPages.DefaultPrivacyPage, .. Enumerable.Repeat(WebPages.DefaultOtherGamePage, 5)], game.Phone.OpenedUrls);
        game.Click("Info Panel Close");
        Assert.False(game.Shown("Info Panel"));

        game.Click("Share");
        Assert.Contains("activity.startActivity(chooser)", game.Phone.Calls);

        game.Click("Options");
        game.Click("Sound Switch");
        // Nothing was stored before, so sound starts switched on and a single click takes it to 0;
        // caption and slider are checked to follow.
        Assert.Equal(0f, PlayerPrefsManager.GetSoundState());
        Assert.Equal("Dźwięki", game.Label("Sound Caption"));
        Assert.Equal(0f, game.Object("Sound Slider").GetComponent<Slider>()!.Value);
        game.Click("Music Switch");
        Assert.Equal(0f, game.Object("Music Slider").GetComponent<Slider>()!.Value);
        // The volume is read from the live music source, so storing the preference alone would not
        // be enough to pass.
        Assert.Equal(0f, Glyphwarden.Audio.MusicManager.Instance!.GetComponent<AudioSource>()!.Volume);
        Assert.Equal("Muzyka", game.Label("Music Caption"));
        game.Click("Deutsch");
        // Click has run one frame already; this second one lets the reloaded screen come up before
        // its labels are read.
        game.Runner.Run(1);
        Assert.Equal("de", PlayerPrefsManager.GetLanguageKey());
        Assert.Equal("Spielt!", game.Label("Play Label"));
        Assert.False(game.Shown("Lang Panel"));
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void Continue_shows_with_a_stored_adventure_and_enters_its_room()
    {
        var store = new MemoryPreferenceStore();
        // The room number must be stored before the Game is built. The value 2 leads to the scene
        // "Room2" below.
        store.SetInt(PlayerPrefsManager.LAST_ROOM_KEY, 2);
        using var game = new Game("en", store);
        game.Click("Play");
        Assert.Equal("Continue", game.Label("Continue Label"));
        game.Click("Continue");
        game.Runner.Run(1);
        Assert.Equal("Room2", game.Runtime.ActiveScene.Name);
        // Only errors are ruled out here, whereas the start screen tests allow no log lines at
        // all.
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void The_pause_panel_speaks_the_chosen_language()
    {
        var store = new MemoryPreferenceStore();
        // The stored language is Polish and the device's English, so the Polish labels show that
        // the stored choice wins.
        store.SetString(PlayerPrefsManager.LANG_KEY, "pl");
        using var game = new Game("en", store);
        game.Runtime.Scenes.LoadScene("Room1");
        game.Runner.Run(3);
        game.Click("Pause Button");
        game.Runner.Run(1);
        Assert.Equal(["Pauza", "Kontynuuj", "Ekran główny"], new[] { "Paused", "Resume Label", "Home Label" }.Select(game.Label));
    }
}
