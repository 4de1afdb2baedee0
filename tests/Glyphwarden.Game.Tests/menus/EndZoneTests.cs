/*
 * Plays the end of the game without a window: the character walks into the end zone, is stopped
 * and gets the end panel. Each test creates an EndRoom, which installs the real game content,
 * passes through the start scene and then loads a small room assembled from the game's templates.
 * Tests press buttons by name, let the HeadlessRunner advance frames, and look at the panel, the
 * character, the log and the addresses recorded by FakePhone. The runtime belongs to the EndRoom,
 * so it has to be disposed after each test.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Menus;
using Glyphwarden.Tests.Player;

namespace Glyphwarden.Tests.Menus;

/// <summary>The end zone and the end panel, with the game's own templates, in a room built in code.</summary>
public class EndZoneTests
{
    private const string RoomName = "Room900";

    private sealed class EndRoom : IDisposable
    {
        /// <summary>
        /// The order matters: content is installed before its templates and scenes are used, the
        /// language is stored before any scene can read it, and the start scene runs first because
        /// the music manager is fetched from there.
        /// </summary>
        public EndRoom(string language = "en", bool withEndZone = true)
        {
            Runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false }, Platform = Phone });
            GameContent.Install(Runtime, GameContent.FindContentRoot());
            Runner = new HeadlessRunner(Runtime);
            Runtime.Prefs.SetString(PlayerPrefsManager.LANG_KEY, language);
            Runtime.Scenes.Register(RoomName, s =>
            {
                TestRoom.AddFloor(s, -5, 30);
                Place(s, "Prefabs/RoomInterface", Vector2.Zero);
                Place(s, "Prefabs/RoomController", Vector2.Zero);
                Place(s, "Prefabs/Player", new Vector2(0, 0.1f));
                if (withEndZone) Place(s, "Prefabs/EndZone", new Vector2(6, 1.5f));
            });
            Runtime.Scenes.LoadScene(GameContent.StartScene);
            Runner.Run(2);
            // The test room is not one of the game's scenes: an empty entry in the music table keeps the music.
            var music = Glyphwarden.Audio.MusicManager.Instance!;
            // Pads the table with nulls until it has one entry per registered scene. With one
            // scene more than entries, a single null is added, so the test room's index has an
            // entry.
            music.levelMusicChangeArray = [.. music.levelMusicChangeArray, .. new AudioClip?[Runtime.Scenes.SceneCount - music.levelMusicChangeArray.Length]];
            Runtime.Scenes.LoadScene(RoomName);
            Runner.Run(2);
        }

        /// <summary>
        /// Property initialisers run before the constructor body, so the phone already exists when
        /// the runtime options take it as their platform.
        /// </summary>
        public FakePhone Phone { get; } = new();
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }
        public GameObject Character => Runtime.FindObject("Player")!;
        /// <summary>
        /// Null until the zone has opened the panel; the tests wait on exactly this change.
        /// </summary>
        public GameObject? Panel => Runtime.FindObject(EndZone.EndPanelName);

        public void Click(string name) => Runtime.FindObject(name)!.GetComponent<Button>()!.Click();

        /// <summary>
        /// Presses without letting go, so the button stays held over the following frames, as
        /// walking needs; Click stands for a complete tap.
        /// </summary>
        public void Press(string name) => Runtime.FindObject(name)!.GetComponent<Button>()!.Press();

        public void Dispose() => Runtime.Dispose();

        private static void Place(Scene scene, string template, Vector2 position)
        {
            var obj = scene.Runtime.Resources.Load<Template>(template).Build();
            obj.Transform.Position = new Vector3(position, 0);
            scene.Add(obj);
        }
    }

    [Fact]
    public void Entering_the_zone_stops_the_character_for_good_and_opens_the_end_panel_on_the_canvas()
    {
        using var room = new EndRoom();
        room.Press("Right");
        Assert.Null(room.Panel);
        // The limit of 120 turns a zone that never fires into a failed test instead of an endless
        // run.
        Assert.True(room.Runner.RunUntil(() => room.Panel != null, 120), "The end panel never opened.");
        Assert.Equal(GameplayManager.CanvasName, room.Panel!.Parent!.Name);
        var stopped = room.Character.Transform.Position;
        // The character starts at x = 0 and the zone is centred on x = 6, so it has to stop on the
        // near side, before reaching the middle.
        Assert.InRange(stopped.X, 4f, 6f);

        // Right is still held, and jumping does nothing either.
        room.Press("Jump");
        room.Runner.RunSeconds(2);
        // Compared exactly and not within a tolerance: after two more seconds with Right held and
        // Jump pressed, even a slight drift would count as movement.
        Assert.Equal(stopped, room.Character.Transform.Position);
        // The character is still at the zone during those seconds, so a zone that fired again
        // would leave a second panel here.
        Assert.Single(room.Runtime.FindComponents<EndPanelManager>());
        Assert.Equal(Constans.TRANSLATIONS["en"]["congrats"], room.Runtime.FindObject("Congrats")!.GetComponent<Text>()!.Value);
        Assert.Empty(room.Runtime.Log.Errors);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("pl")]
    [InlineData("ru")]
    [InlineData("de")]
    public void The_panel_speaks_the_chosen_language(string language)
    {
        using var room = new EndRoom(language);
        room.Press("Right");
        Assert.True(room.Runner.RunUntil(() => room.Panel != null, 120));
        // The labels need a few frames after the panel appears before their translated text is in
        // place.
        room.Runner.Run(2);
        var texts = Constans.TRANSLATIONS[language];
        Assert.Equal(texts["congrats"], room.Runtime.FindObject("Congrats")!.GetComponent<Text>()!.Value);
        Assert.Equal(texts["rate_game"], room.Runtime.FindObject("Rate Label")!.GetComponent<Text>()!.Value);
        Assert.Equal(texts["dont_rate_game"], room.Runtime.FindObject("Home Label")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void Rate_opens_the_store_page_and_Home_returns_to_the_start_screen()
    {
        using var room = new EndRoom();
        room.Press("Right");
        Assert.True(room.Runner.RunUntil(() => room.Panel != null, 120));
        room.Runner.Run(1);
        room.Click("Rate");
        Assert.Equal([WebPages.DefaultStorePage], room.Phone.OpenedUrls);
        // Opening the store must leave the player in the room with the panel, so that Home can
        // still be used afterwards.
        Assert.Equal(RoomName, room.Runtime.ActiveScene.Name);
        room.Click("Home");
        room.Runner.Run(2);
        Assert.Equal(GameContent.StartScene, room.Runtime.ActiveScene.Name);
        Assert.Empty(room.Runtime.Log.Errors);
    }

    /// <summary>
    /// The character is in the room but stays at its starting point, as no button is pressed; only
    /// the stone touches the zone.
    /// </summary>
    [Fact]
    public void Without_the_character_the_zone_opens_nothing()
    {
        using var room = new EndRoom();
        // Something else (a rolling skull, say) passing through does not end the game.
        var other = room.Runtime.ActiveScene.CreateObject("Stone");
        other.Transform.Position = new Vector3(6, 1.5f, 0);
        // Without gravity the stone hangs at the zone's centre for all ten frames, so the overlap
        // is certain and does not depend on timing.
        other.AddComponent<Rigidbody>().GravityScale = 0;
        other.AddComponent(new BoxCollider { Size = Vector2.One });
        room.Runner.Run(10);
        Assert.Null(room.Panel);
        // The zone's other effect is stopping the character, so that must not have happened
        // either.
        Assert.True(room.Character.GetComponent<Glyphwarden.Player.Player>()!.Enabled);
    }
}
