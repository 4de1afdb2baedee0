/*
 * Rewrites a room's map file while the game plays headless, and checks that a good rewrite is
 * taken up with the adventure intact, that a bad one leaves the old room playing, and that
 * unrelated files change nothing. The constructor prepares a copy of the content, starts the
 * session and plays the room in, so a test begins with Room1 running. Tests then edit the file
 * through RewriteRoom or as plain text, and run frames with FramesUntil until the reload's counter
 * or error, or the scene itself, shows the effect. Map positions are in pixels and scene positions
 * in units, 32 pixels to the unit.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// Live reload in a headless run with --developer, on a copy of the game's content whose Room1 is a
/// plain room of the test's own (a floor, two walls, a scroll): its file rewritten while the room
/// plays, as Tiled saves it.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string content;
    private readonly string roomFile;
    private readonly GameSession session;
    private readonly HeadlessRunner runner;

    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's edits to the content.
    /// The plain room must be written before the session starts, or the game's own Room1 would be
    /// the one loaded, and the 30 frames let the replay enter the room before a test looks for its
    /// objects.
    /// </summary>
    public LiveReloadTests()
    {
        content = dir.File("content");
        Copy(GameContent.FindSourceContentRoot(), content);
        roomFile = Path.Combine(content, "rooms", "Room1.tmj");
        File.WriteAllText(roomFile, PlainRoom().ToJsonString());
        var log = new Log { Capture = true, WriteToStandardError = false };
        session = GameSession.Start(new LaunchOptions { DataDir = dir.File("data"), Developer = true },
            ReplayScript.Parse("start Room1\nwait 600"), null, log, contentRoot: content);
        runner = new HeadlessRunner(session.Runtime);
        Frames(30);
    }

    private const int Width = 20;
    private const int Height = 12;

    /// <summary>A room 20 by 12 cells: floor in the bottom two rows, a wall at each side, the character at the left, a scroll in the middle.</summary>
    private static JsonObject PlainRoom()
    {
        // Cells are listed row by row from the top, as Tiled stores them. With 12 rows and 20
        // columns, rows 10 and 11 are floor and columns 0 and 19 are walls; 1 is the first tile of
        // the tileset, whose firstgid is 1, and 0 is an empty cell.
        var walls = new JsonArray();
        for (var row = 0; row < Height; row++)
            for (var column = 0; column < Width; column++)
                walls.Add(row >= Height - 2 || column == 0 || column == Width - 1 ? 1 : 0);
        var background = new JsonArray();
        for (var i = 0; i < Width * Height; i++) background.Add(1);
        // Both layers use the same tile; only the one made with ground set carries the collision
        // property, so the background can fill the whole room.
        JsonObject Tiles(int id, string name, JsonArray data, bool ground) => new()
        {
            ["id"] = id, ["name"] = name, ["type"] = "tilelayer", ["width"] = Width, ["height"] = Height, ["x"] = 0, ["y"] = 0,
            ["opacity"] = 1, ["visible"] = true, ["data"] = data,
            ["properties"] = ground ? new JsonArray(new JsonObject { ["name"] = "collision", ["type"] = "string", ["value"] = "Ground" }) : new JsonArray(),
        };
        JsonObject Point(int id, string type, string name, int x, int y) => new()
        {
            ["id"] = id, ["type"] = type, ["name"] = name, ["x"] = x, ["y"] = y, ["width"] = 0, ["height"] = 0, ["point"] = true, ["rotation"] = 0, ["visible"] = true,
        };
        // Begins as a point and is turned into a rectangle of one cell. It spans 320 to 352 pixels
        // across, well away from the player's entry at 64, and its lower edge at 256 is two cells
        // above the floor, which starts at 320.
        var scroll = Point(5, "Scroll", "Test Scroll", 320, 224);
        scroll["point"] = false;
        scroll["width"] = 32;
        scroll["height"] = 32;
        scroll["properties"] = new JsonArray(
            new JsonObject { ["name"] = "scoreValue", ["type"] = "int", ["value"] = 5 },
            new JsonObject { ["name"] = "uniqueIdentifier", ["type"] = "string", ["value"] = "1-scroll-test" });
        return new JsonObject
        {
            ["compressionlevel"] = -1, ["width"] = Width, ["height"] = Height, ["tilewidth"] = 32, ["tileheight"] = 32, ["infinite"] = false,
            ["orientation"] = "orthogonal", ["renderorder"] = "right-down", ["tiledversion"] = "1.8.2", ["type"] = "map", ["version"] = "1.8",
            ["nextlayerid"] = 4, ["nextobjectid"] = 6,
            ["tilesets"] = new JsonArray(new JsonObject { ["firstgid"] = 1, ["source"] = "../tilesets/level1.tsj" }),
            ["layers"] = new JsonArray(
                Tiles(1, "Background", background, ground: false),
                Tiles(2, "Walls", walls, ground: true),
                new JsonObject
                {
                    ["id"] = 3, ["name"] = "Objects", ["type"] = "objectgroup", ["draworder"] = "topdown", ["opacity"] = 1, ["visible"] = true, ["x"] = 0, ["y"] = 0,
                    ["objects"] = new JsonArray(
                        Point(1, "RoomController", "Room Controller", 0, 0),
                        Point(2, "MainCamera", "Main Camera", 320, 192),
                        Point(3, "RoomInterface", "", 0, 0),
                        Point(4, "Player", "Player", 64, 320),
                        scroll),
                }),
        };
    }

    /// <summary>
    /// Folders are made before files, because File.Copy does not create a missing folder. It also
    /// refuses to overwrite, so the target must not hold the same files yet.
    /// </summary>
    internal static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private Runtime Runtime => session.Runtime;
    private LiveReload Reload => session.LiveReload!;
    /// <summary>
    /// Looked up by name at each read, so after a reload the value comes from the object that is in
    /// the scene now, not from one held since before.
    /// </summary>
    private Vector3 PlayerAt => Runtime.FindObject("Player")!.Transform.Position;
    private Vector3 ScrollAt => Runtime.FindObject("Test Scroll")!.Transform.Position;

    /// <summary>Frames as the headless host runs them: the reload's look at the files, the replay, the frame.</summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Reload.BeforeFrame();
            session.Replay!.BeforeFrame(HeadlessRunner.FrameTime);
            runner.Step();
        }
    }

    /// <summary>Frames at the window's pace until the condition holds; the real milliseconds it took, or null after two seconds.</summary>
    private long? FramesUntil(Func<bool> condition)
    {
        // The condition is tested after each frame, so at least one frame runs. The sleep lets
        // real time pass between frames, which headless stepping alone would hardly do. Null can
        // also be the wanted result, as when a test expects that nothing happens.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 2000)
        {
            Frames(1);
            if (condition()) return clock.ElapsedMilliseconds;
            Thread.Sleep(16);
        }
        return null;
    }

    /// <summary>
    /// Starts from the file as it stands, so successive changes add up. The file must hold valid
    /// JSON at that moment, or parsing throws before anything is written.
    /// </summary>
    private void RewriteRoom(Action<JsonObject> change)
    {
        var map = JsonNode.Parse(File.ReadAllText(roomFile))!.AsObject();
        change(map);
        File.WriteAllText(roomFile, map.ToJsonString());
    }

    private static JsonObject Layer(JsonObject map, string name) =>
        map["layers"]!.AsArray().Select(l => l!.AsObject()).Single(l => (string)l["name"]! == name);

    /// <summary>
    /// The shift is in map pixels: 64 moves the scroll by 2 units in the scene, 32 by 1.
    /// </summary>
    private static void MoveScroll(JsonObject map, int dx)
    {
        var scroll = Layer(map, "Objects")["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string)o["name"]! == "Test Scroll");
        scroll["x"] = (double)scroll["x"]! + dx;
    }

    [Fact]
    public void A_rewritten_room_is_reloaded_within_a_second_keeping_the_character_and_the_adventure()
    {
        // The character walks off from where the room put it; the adventure has points.
        var player = Runtime.FindObject("Player")!;
        // The entry is at 64 pixels, which is 2 units, so 6 is clearly elsewhere and still short
        // of the scroll at 10. The frames after it let the character settle before its place is
        // recorded.
        player.Transform.Position = player.Transform.Position with { X = 6 };
        Frames(40);
        var stood = PlayerAt;
        var adventure = Runtime.FindComponent<GameManager>()!;
        adventure.AddScore(25);
        var scroll = ScrollAt;

        RewriteRoom(map => MoveScroll(map, 64));
        var took = FramesUntil(() => MathF.Abs(ScrollAt.X - (scroll.X + 2)) < 0.01f);
        Assert.True(took is < 1000, $"the room was not reloaded within a second ({took} ms)");
        Frames(5);
        // Five more frames have run since the scroll moved, so a second reload for the same
        // rewrite would show here.
        Assert.Equal(1, Reload.Reloads);
        Assert.Equal(stood.X, PlayerAt.X, 2);
        Assert.Equal(stood.Y, PlayerAt.Y, 1);
        // Being the same object with the same score shows that the adventure was carried over, not
        // started again.
        Assert.Same(adventure, Runtime.FindComponent<GameManager>());
        Assert.Equal(25, adventure.Score);

        // Walls where the character stood: it goes to where the room places it.
        var entry = Runtime.FindObject("Player")!;
        RewriteRoom(map =>
        {
            var walls = Layer(map, "Walls");
            var data = walls["data"]!.AsArray();
            // Taken as a plain number, since a JSON node can have only one parent and could not be
            // put into several cells.
            var solid = data.Select(d => (int)d!).First(g => g != 0);
            var width = (int)map["width"]!;
            // Rows 7 to 9 and columns 5 and 6 form a block standing on the floor and covering 5 to
            // 7 units across, around the character at 6. Row 7, column 5 is cell 7 * 20 + 5 = 145.
            for (var row = 7; row <= 9; row++)
                for (var column = 5; column <= 6; column++)
                    data[row * width + column] = solid;
            MoveScroll(map, 32);
        });
        Assert.NotNull(FramesUntil(() => Reload.Reloads == 2));
        Frames(5);
        // The entry is at 2 units and the blocked place at 6, so a limit of 4 tells them apart.
        Assert.True(PlayerAt.X < 4, $"the character should be back at its entry, but it is at {PlayerAt}");
    }

    [Fact]
    public void A_broken_rewrite_shows_its_error_and_the_last_good_room_plays_on()
    {
        var scroll = ScrollAt;
        // A bare word after the key makes the file invalid JSON. The same replacement backwards
        // mends it later, which has to happen before RewriteRoom can parse the file again.
        File.WriteAllText(roomFile, File.ReadAllText(roomFile).Replace("\"layers\"", "\"layers\" oops"));
        Assert.NotNull(FramesUntil(() => Reload.Error != null));
        Frames(5);
        // A failed attempt sets Error but does not count as a reload.
        Assert.Equal(0, Reload.Reloads);
        Assert.Contains("Room1.tmj", Reload.Error);
        var shown = Runtime.FindObject(LiveReload.ErrorObjectName + " Text")!.GetComponent<Text>()!;
        Assert.Contains("Room1.tmj", shown.Value);
        Assert.Equal("Room1", Runtime.ActiveScene.Name);
        Assert.Equal(scroll, ScrollAt);
        Assert.NotNull(Runtime.FindObject("Player"));

        // A room that reads but cannot be built: an object of a type no template or component has.
        File.WriteAllText(roomFile, File.ReadAllText(roomFile).Replace("\"layers\" oops", "\"layers\""));
        RewriteRoom(map => Layer(map, "Objects")["objects"]!.AsArray().Add(new JsonObject
        {
            ["id"] = 999, ["name"] = "Odd", ["type"] = "NoSuchThing", ["x"] = 64, ["y"] = 64, ["width"] = 0, ["height"] = 0, ["point"] = true, ["visible"] = true, ["rotation"] = 0,
        }));
        // The error from the broken JSON may still be set, so the wait is for the new type's name
        // and not just for any error.
        Assert.NotNull(FramesUntil(() => Reload.Error?.Contains("NoSuchThing") == true));
        Assert.Equal(0, Reload.Reloads);

        // Mended, it reloads and the error goes.
        RewriteRoom(map => Layer(map, "Objects")["objects"]!.AsArray().RemoveAt(Layer(map, "Objects")["objects"]!.AsArray().Count - 1));
        // No frame runs between the two rewrites, so they are taken up as one reload. The move
        // makes the mended room differ from the starting one, and the last check finds it as 32
        // pixels, or 1 unit.
        RewriteRoom(map => MoveScroll(map, 32));
        Assert.NotNull(FramesUntil(() => Reload.Reloads == 1));
        Frames(3);
        Assert.Null(Reload.Error);
        Assert.Null(Runtime.FindObject(LiveReload.ErrorObjectName));
        Assert.Equal(scroll.X + 1, ScrollAt.X, 2);
    }

    [Fact]
    public void Files_the_scene_does_not_use_reload_nothing()
    {
        File.WriteAllText(Path.Combine(content, "rooms", "Room2.tmj"), "{ broken");
        File.AppendAllText(Path.Combine(content, "README.md"), "\nmore");
        // Runs for the full two seconds, and null is the pass: neither a reload nor an error came,
        // although Room2 would fail to parse if it were read.
        Assert.Null(FramesUntil(() => Reload.Reloads > 0 || Reload.Error != null));
    }

    public void Dispose()
    {
        // The session goes first, because its store and log are in the folder deleted next.
        session.Dispose();
        dir.Dispose();
    }
}
