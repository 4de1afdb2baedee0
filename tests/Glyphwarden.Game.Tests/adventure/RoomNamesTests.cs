/*
 * Checks what the game shows from a room's title properties and tileset, over a throwaway content
 * root holding four small rooms. The constructor copies the real asset folders there and writes
 * the rooms and their scene list; xUnit builds a new instance for each test case, so each case
 * works on its own copy, which Dispose deletes. Enter then starts a game on that root and brings
 * it into the wanted room. Rooms 1 and 2 share one tileset and rooms 3 and 4 another, and the
 * tests of the pause map and the diamond counter rest on that split.
 */
using System.Text.Json;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Tests.Adventure;

/// <summary>
/// Room names from the maps' own properties, shown on a plate as the room is entered and beside the
/// rooms on the pause panel's map; and the diamond counter's level total. The rooms are small fixture
/// maps built on the game's own templates and tilesets.
/// </summary>
public sealed class RoomNamesTests : IDisposable
{
    /// <summary>
    /// The plain title is the English name and also the fallback; the suffixed ones are picked by
    /// the interface language.
    /// </summary>
    private static readonly Dictionary<string, string> Vault = new()
    {
        ["title"] = "The Vault", ["title_pl"] = "Skarbiec", ["title_ru"] = "Сокровищница", ["title_de"] = "Die Schatzkammer",
    };

    // A name too long for the large letters in Russian.
    private static readonly Dictionary<string, string> Hall = new()
    {
        ["title"] = "Statue Hall", ["title_pl"] = "Sala posągów", ["title_ru"] = "Зал затонувших статуй", ["title_de"] = "Statuenhalle",
    };

    /// <summary>
    /// The system adds a random ending to the prefix, so test runs side by side get separate
    /// folders.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("glyphwarden-names").FullName;

    public RoomNamesTests()
    {
        var content = GameContent.FindContentRoot();
        // The rooms name their tileset by a path relative to their own folder, so the assets must
        // lie beside it under the same root. The game's own rooms and scene list are left out and
        // written anew below.
        foreach (var folder in new[] { "templates", "images", "tilesets", "animators", "sounds" })
            Copy(Path.Combine(content, folder), Path.Combine(root, folder));
        // Must come before the first WriteRoom, since File.WriteAllText creates no folders.
        Directory.CreateDirectory(Path.Combine(root, "rooms"));
        // Rooms 1 and 2 are drawn with the first level's tiles, room 3 with the second's.
        WriteRoom(1, "level1", Vault, "1-diamond");
        // It has no translated title, which makes it the case for the fallback to English.
        WriteRoom(2, "level1", new() { ["title"] = "Only English" }, "2-diamond");
        // Null names give an empty property list, so this room has no title at all.
        WriteRoom(3, "level2", null, "3-diamond");
        WriteRoom(4, "level2", Hall);
        File.WriteAllText(Path.Combine(root, GameContent.SceneListFile),
            JsonSerializer.Serialize(new { scenes = Enumerable.Range(1, 4).Select(n => $"rooms/Room{n}.tmj") }));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The relative path keeps subfolders as they are. File.Copy without overwrite throws if the
    /// target exists, which holds here because the root starts empty.
    /// </summary>
    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// Builds the map as anonymous objects whose member names become the JSON keys, so renaming a
    /// member changes the file format.
    /// </summary>
    private void WriteRoom(int number, string tileset, Dictionary<string, string>? names, string? diamond = null)
    {
        // Shared by the calls to Obj, each of which takes the next number. The map reads it as
        // nextobjectid, so the objects must be built first: with three objects it is 4, with a
        // diamond 5.
        var id = 1;
        // Named as the rooms name them: the interface keeps its template's name, "Canvas".
        object Obj(string type, string name, float x = 0, float y = 0, object[]? properties = null) =>
            new { id = id++, name, type, x, y, width = 0, height = 0, rotation = 0, visible = true, point = true, properties = properties ?? [] };
        var objects = new List<object> { Obj("RoomController", "Room Controller"), Obj("MainCamera", "Main Camera", 160, 160), Obj("RoomInterface", "") };
        // The identifier is the key under which the diamond counts as collected, as the counter
        // test uses it.
        if (diamond != null) objects.Add(Obj("Diamond", "Diamond", 64, 64, [new { name = "uniqueIdentifier", type = "string", value = diamond }]));
        var map = new
        {
            compressionlevel = -1, width = 10, height = 10, tilewidth = 32, tileheight = 32, infinite = false,
            orientation = "orthogonal", renderorder = "right-down", tiledversion = "1.8.2", type = "map", version = "1.8",
            nextlayerid = 2, nextobjectid = id,
            properties = (names ?? new()).Select(p => new { name = p.Key, type = "string", value = p.Value }).ToArray(),
            tilesets = new[] { new { firstgid = 1, source = $"../tilesets/{tileset}.tsj" } },
            layers = new[] { new { id = 1, name = "Objects", type = "objectgroup", draworder = "topdown", opacity = 1, visible = true, x = 0, y = 0, objects } },
        };
        File.WriteAllText(Path.Combine(root, "rooms", $"Room{number}.tmj"), JsonSerializer.Serialize(map));
    }

    /// <summary>
    /// Returns a running game with the room entered and no error logged; the caller disposes it.
    /// The rooms are registered before Start, and the language is set before the adventure starts,
    /// so that the first room is already built under it.
    /// </summary>
    private TestGame Enter(int room, string language)
    {
        var game = new TestGame();
        var library = GameContent.InstallResources(game.Runtime, root);
        for (var n = 1; n <= 4; n++)
        {
            // Declared inside the loop so that each scene's builder captures its own path; the
            // builder runs only later, when the scene is loaded.
            var file = $"rooms/Room{n}.tmj";
            game.Runtime.Scenes.Register(GameManager.RoomSceneName(n), s => GameContent.BuildScene(library, file, s));
        }
        game.Start();
        PlayerPrefsManager.SetLanguageKey(language);
        game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        // An adventure starts in room 1, so another room is reached by a second load, and room 1
        // has then been entered too.
        if (room != 1)
        {
            game.Runtime.Scenes.LoadScene(GameManager.RoomSceneName(room));
            game.EnterRequestedRoom();
        }
        Assert.Empty(game.Log.Errors);
        return game;
    }

    public static TheoryData<int, string, string> Shown() => new()
    {
        { 1, "en", "The Vault" }, { 1, "pl", "Skarbiec" }, { 1, "ru", "Сокровищница" }, { 1, "de", "Die Schatzkammer" },
        // A room named in English only is named so in every language.
        { 2, "ru", "Only English" },
        { 4, "ru", "Зал затонувших статуй" },
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void The_room_is_named_on_entry_in_the_interface_language_on_one_line_that_fits_then_the_plate_fades_away(int room, string language, string name)
    {
        using var game = Enter(room, language);
        var plate = game.Find<RoomNamePlate>();
        var label = plate.label!;
        Assert.Equal(name, label.Value);
        var width = UiSystem.BoxOf(label.GameObject).Width;
        // The game's font is monospaced: a letter is as wide as the size.
        Assert.True(name.Length * label.FontSize <= width, $"'{name}' at {label.FontSize} in {width}");
        // The large size stays whenever the whole name fits, otherwise it is halved. The Russian
        // name of room 4 has 21 letters, so it needs 336 at size 16 and 168 at size 8.
        Assert.Equal(name.Length * 16 <= width ? 16 : 8, label.FontSize);

        var group = plate.GetComponent<UiGroup>()!;
        // Entering the room has already run the first frames of the fade-in, so the plate is
        // faintly visible but not yet half way.
        Assert.InRange(group.Alpha, 0.01f, 0.5f);
        // Seconds become frames at 60 a second. The cast cuts any fraction off, and the extra
        // frame makes up for it.
        game.Frames((int)(RoomNamePlate.FadeInSeconds * 60) + 1);
        Assert.Equal(1f, group.Alpha);
        game.Frames((int)(RoomNamePlate.ShownSeconds * 60));
        Assert.True(group.Alpha < 1f);
        // Once faded out the plate is switched off as a whole, not just left transparent.
        game.Frames((int)(RoomNamePlate.FadeOutSeconds * 60) + 2);
        Assert.False(plate.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_room_without_a_name_shows_no_plate()
    {
        using var game = Enter(3, "de");
        var plate = game.Find<RoomNamePlate>();
        Assert.Null(plate.Shown);
        Assert.False(plate.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_pause_map_writes_the_names_beside_the_rooms_and_the_current_one_under_it()
    {
        using var game = Enter(1, "pl");
        // Walking through rooms 1, 2 and 3 marks them as visited. Room 4 shares the tiles of room
        // 3 but is not entered on this path, which is why the map below holds room 3 alone.
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        game.Runtime.Scenes.LoadScene("Room3");
        game.EnterRequestedRoom();
        game.Find<GameplayManager>().ShowPausePanel();
        game.Frames(2);
        Assert.True(!game.Log.Errors.Any(), string.Join("\n", game.Log.Errors));
        // Room 3 is drawn with other tiles, a level of its own: its map holds it alone, and it has no name.
        var map = game.Find<RoomMap>();
        Assert.Equal([3], map.Shown.Keys.Order());
        Assert.Empty(map.Names);
        Assert.Equal("", map.caption!.Value);

        // The room is left with the pause panel still open, so the time scale is put back to 1 by
        // hand before the next one is loaded.
        game.Runtime.Time.TimeScale = 1f;
        game.Runtime.Scenes.LoadScene("Room1");
        game.EnterRequestedRoom();
        game.Find<GameplayManager>().ShowPausePanel();
        game.Frames(2);
        // Back in the first level: its rooms, written in Polish, or in English where that is all there is.
        map = game.Find<RoomMap>();
        Assert.Equal([1, 2], map.Shown.Keys.Order());
        Assert.Equal(new Dictionary<int, string> { [1] = "Skarbiec", [2] = "Only English" }, map.Names);
        Assert.Equal("Skarbiec", map.caption!.Value);
    }

    [Fact]
    public void The_diamond_counter_counts_the_diamonds_of_the_rooms_drawn_with_the_same_tiles()
    {
        using var game = Enter(1, "en");
        // Looked up at each call, because loading a room builds its interface anew and a kept
        // reference would be to the old one.
        Text Counter() => game.Runtime.FindObject("Diamond Counter")!.GetComponent<Text>()!;
        // The total takes in room 2, which has not been entered yet.
        Assert.Equal("0/2", Counter().Value);
        // Marks the other room's diamond as taken without walking there; the counter picks it up
        // on the next frame.
        game.Adventure.respawnItemsState["2-diamond"] = true;
        game.Frames();
        Assert.Equal("1/2", Counter().Value);

        game.Runtime.Scenes.LoadScene("Room3");
        game.EnterRequestedRoom();
        // Both numbers belong to the level: the diamond taken in room 2 no longer counts, and of
        // rooms 3 and 4 only room 3 has one.
        Assert.Equal("0/1", Counter().Value);
    }
}
