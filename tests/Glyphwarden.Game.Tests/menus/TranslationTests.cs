/*
 * Tests the translation table, the choice between stored and device language, and the components
 * that put translations on labels and store a pressed language. The nested Game registers one
 * small scene built by a callback, loads it and runs two frames, so no game content is needed.
 * Menu fills that scene with labels and language buttons, while tests of bare lookups pass an
 * empty builder. Lookups through Constans and LanguageDetect are static, so a Game with the wanted
 * phone and store has to be built before they are called.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Tests.Menus;

/// <summary>The translation table, the choice of language and the translated labels and language buttons.</summary>
public class TranslationTests
{
    private const string SceneName = "Menu";

    private sealed class Game : IDisposable
    {
        public Game(FakePhone phone, IPreferenceStore store, Action<Scene> build)
        {
            Phone = phone;
            Log = new Log { Capture = true, WriteToStandardError = false };
            Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = store, Platform = phone });
            Runner = new HeadlessRunner(Runtime);
            Runtime.Scenes.Register(SceneName, build);
            Runtime.Scenes.LoadScene(SceneName);
            Runner.Run(2);
        }

        public FakePhone Phone { get; }
        public Log Log { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }

        public string Label(string name) => Runtime.ActiveScene.FindObject(name)!.GetComponent<Text>()!.Value;

        /// <summary>
        /// Runs no frame, so a test can look at the scene between the press and the reload it
        /// causes.
        /// </summary>
        public void Click(string name) => Runtime.ActiveScene.FindObject(name)!.GetComponent<Button>()!.Click();

        public void Dispose() => Runtime.Dispose();
    }

    /// <summary>
    /// The default scene text tells an untouched label from a translated one: a label still reading
    /// "scene text" was left alone, while an empty one was overwritten.
    /// </summary>
    private static void AddLabel(Scene scene, string name, string key, string sceneText = "scene text")
    {
        var label = scene.CreateObject(name);
        label.AddComponent(new Text { Value = sceneText });
        label.AddComponent(new Translate { translateKey = key });
    }

    private static void AddLanguageButton(Scene scene, string name, string lang)
    {
        var button = scene.CreateObject(name);
        button.AddComponent<Button>();
        button.AddComponent(new SelectLang { lang = lang });
    }

    /// <summary>
    /// "SAVE" and "save" differ only in case and "no_such_key" is in no table, which lets one scene
    /// cover exact, near and missing keys.
    /// </summary>
    private static void Menu(Scene scene)
    {
        AddLabel(scene, "New Game", "new_game");
        AddLabel(scene, "Save", "SAVE");
        AddLabel(scene, "Save lower", "save");
        AddLabel(scene, "Unknown", "no_such_key");
        AddLanguageButton(scene, "German", "de");
        AddLanguageButton(scene, "Blank", "");
    }

    [Fact]
    public void The_table_holds_every_key_in_every_language_in_order()
    {
        Assert.Equal(["en", "pl", "ru", "de"], Constans.TRANSLATIONS.Keys);
        // Compares sequences, so a table with the right keys in another order fails as well.
        Assert.All(Constans.TRANSLATIONS.Values, table => Assert.Equal(Constans.Keys, table.Keys));
        Assert.Equal(15, Constans.Keys.Count);
    }

    [Theory]
    [InlineData("en", "dont_rate_game", "I don't think so...")]
    [InlineData("pl", "change_name_desc", "Maks 20 znaków. Tylko litery i cyfry")]
    [InlineData("ru", "options", "возможности")]
    [InlineData("de", "change_name_desc", "Bis zu 20 Zeichen Nur Buchstaben und Zahlen")]
    [InlineData("de", "play", "Spielt!")]
    public void Texts_stand_as_written(string lang, string key, string text) => Assert.Equal(text, Constans.TRANSLATIONS[lang][key]);

    /// <summary>
    /// Pins the odd spacing inside the long texts, such as the blank before the line breaks in
    /// English and Polish, which the Russian text lacks. Tidying the whitespace in the table breaks
    /// this test.
    /// </summary>
    [Fact]
    public void The_congratulations_keep_their_blanks()
    {
        Assert.StartsWith("Congratulations!\n\nYou have beaten the two levels of the game! \n\nI'm working", Constans.TRANSLATIONS["en"]["congrats"]);
        Assert.Contains("Pokonałeś dwa poziomy gry! \n\n", Constans.TRANSLATIONS["pl"]["congrats"]);
        Assert.Contains("na 5 gwiazdek  (i może", Constans.TRANSLATIONS["pl"]["congrats"]);
        Assert.Contains("два уровня игры!\n\nЯ", Constans.TRANSLATIONS["ru"]["congrats"]);
        Assert.EndsWith("bei der Bewerbung meines Spiels.", Constans.TRANSLATIONS["de"]["congrats"]);
    }

    /// <summary>
    /// In the first row a stored "de" beats the device's "pl". The third row passes "fr" through
    /// although no table exists for it, and a device that reports null ends in "en".
    /// </summary>
    [Theory]
    [InlineData("de", "pl", "de")]
    [InlineData("", "pl", "pl")]
    [InlineData("", "fr", "fr")]
    [InlineData("", null, "en")]
    [InlineData("", "", "")]
    public void The_language_is_the_stored_one_else_the_devices_else_english(string stored, string? device, string expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(PlayerPrefsManager.LANG_KEY, stored);
        using var game = new Game(new FakePhone { DeviceLanguage = device }, store, _ => { });
        Assert.Equal(expected, LanguageDetect.GetLanguage());
        // Looking the language up must not write the result back; otherwise a device language
        // would turn into a stored choice.
        Assert.Equal(stored, store.GetString(PlayerPrefsManager.LANG_KEY));
    }

    [Fact]
    public void Without_a_choice_the_device_language_is_asked_for_at_every_lookup()
    {
        using var game = new Game(new FakePhone { DeviceLanguage = "pl" }, new MemoryPreferenceStore(), _ => { });
        Assert.Equal("Nowa gra", Constans.GetTranslation("new_game"));
        game.Phone.DeviceLanguage = "ru";
        Assert.Equal("Новая игра", Constans.GetTranslation("new_game"));
        // Only the calls of the first lookup are compared, since the second lookup adds its own to
        // the same list.
        Assert.Equal(["class java.util.Locale", "java.util.Locale.getDefault()", "locale.getLanguage()"], game.Phone.Calls.Take(3));
    }

    [Fact]
    public void Labels_follow_the_device_until_a_language_button_is_pressed_and_the_choice_outlives_a_restart()
    {
        var store = new MemoryPreferenceStore();
        // The block disposes the first game before the second is built, so only the store links
        // the two sessions.
        using (var game = new Game(new FakePhone { DeviceLanguage = "pl" }, store, Menu))
        {
            Assert.Equal("Nowa gra", game.Label("New Game"));
            Assert.Equal("ZAPISZ", game.Label("Save"));
            // Keys match exactly: "save" is not "SAVE", and an unknown key shows nothing.
            Assert.Equal("", game.Label("Save lower"));
            Assert.Equal("", game.Label("Unknown"));

            game.Click("German");
            // The press alone leaves the old label standing; the new language shows once the
            // frames below have run.
            Assert.Equal("Nowa gra", game.Label("New Game"));
            game.Runner.Run(2);
            Assert.Equal("Neues Spiel", game.Label("New Game"));
            Assert.Equal("SPAREN", game.Label("Save"));
            Assert.Empty(game.Log.Errors);
        }

        // The device still reports "pl", so a German label can only come from the stored choice.
        using var restarted = new Game(new FakePhone { DeviceLanguage = "pl" }, store, Menu);
        Assert.Equal("Neues Spiel", restarted.Label("New Game"));
    }

    [Fact]
    public void A_device_language_without_a_table_leaves_every_label_as_the_scene_has_it()
    {
        using var game = new Game(new FakePhone { DeviceLanguage = "fr" }, new MemoryPreferenceStore(), Menu);
        // A missing table differs from a missing key: under "fr" even "no_such_key" keeps its
        // scene text, while under "pl" the same label goes empty.
        Assert.All(["New Game", "Save", "Save lower", "Unknown"], name => Assert.Equal("scene text", game.Label(name)));
        Assert.Null(Constans.GetTranslation("new_game"));
    }

    [Fact]
    public void A_label_without_a_text_does_nothing()
    {
        using var game = new Game(new FakePhone(), new MemoryPreferenceStore(),
            s => s.CreateObject("Bare").AddComponent(new Translate { translateKey = "play" }));
        // The label's text reference stays null, and the empty log below shows that this raises no
        // complaint.
        Assert.Null(game.Runtime.ActiveScene.FindObject("Bare")!.GetComponent<Translate>()!.text);
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void A_language_button_without_a_code_logs_empty_and_changes_nothing()
    {
        var store = new MemoryPreferenceStore();
        using var game = new Game(new FakePhone { DeviceLanguage = "pl" }, store, Menu);
        var before = game.Runtime.ActiveScene;
        game.Click("Blank");
        game.Runner.Run(2);
        Assert.Equal([new LogLine(LogLevel.Plain, "empty")], game.Log.Lines);
        // Compares the scene instance, because a reload would give an equal name but another
        // object.
        Assert.Same(before, game.Runtime.ActiveScene);
        Assert.Equal("", store.GetString(PlayerPrefsManager.LANG_KEY));
    }
}
