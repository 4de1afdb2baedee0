using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Glyphwarden.Adventure;
using Glyphwarden.Content;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// Live reload in a headless run with --developer, on a copy of the game's content: Room1's file
/// rewritten while the room plays, as Tiled saves it.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string content;
    private readonly string roomFile;
    private readonly GameSession session;
    private readonly HeadlessRunner runner;

    public LiveReloadTests()
    {
        content = dir.File("content");
        Copy(GameContent.FindSourceContentRoot(), content);
        roomFile = Path.Combine(content, "rooms", "Room1.tmj");
        var log = new Log { Capture = true, WriteToStandardError = false };
        session = GameSession.Start(new LaunchOptions { DataDir = dir.File("data"), Developer = true },
            ReplayScript.Parse("start Room1\nwait 600"), null, log, contentRoot: content);
        runner = new HeadlessRunner(session.Runtime);
        Frames(30);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private Runtime Runtime => session.Runtime;
    private LiveReload Reload => session.LiveReload!;
    private Vector3 PlayerAt => Runtime.FindObject("Player")!.Transform.Position;
    private Vector3 ScrollAt => Runtime.FindObject("Scroll A")!.Transform.Position;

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
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < 2000)
        {
            Frames(1);
            if (condition()) return clock.ElapsedMilliseconds;
            Thread.Sleep(16);
        }
        return null;
    }

    private void RewriteRoom(Action<JsonObject> change)
    {
        var map = JsonNode.Parse(File.ReadAllText(roomFile))!.AsObject();
        change(map);
        File.WriteAllText(roomFile, map.ToJsonString());
    }

    private static JsonObject Layer(JsonObject map, string name) =>
        map["layers"]!.AsArray().Select(l => l!.AsObject()).Single(l => (string)l["name"]! == name);

    private static void MoveScroll(JsonObject map, int dx)
    {
        var scroll = Layer(map, "Objects")["objects"]!.AsArray().Select(o => o!.AsObject()).Single(o => (string)o["name"]! == "Scroll A");
        scroll["x"] = (double)scroll["x"]! + dx;
    }

    [Fact]
    public void A_rewritten_room_is_reloaded_within_a_second_keeping_the_character_and_the_adventure()
    {
        // The character walks off from where the room put it; the adventure has points.
        var player = Runtime.FindObject("Player")!;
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
        Assert.Equal(1, Reload.Reloads);
        Assert.Equal(stood.X, PlayerAt.X, 2);
        Assert.Equal(stood.Y, PlayerAt.Y, 1);
        Assert.Same(adventure, Runtime.FindComponent<GameManager>());
        Assert.Equal(25, adventure.Score);

        // Walls where the character stood: it goes to where the room places it.
        var entry = Runtime.FindObject("Player")!;
        RewriteRoom(map =>
        {
            var walls = Layer(map, "Walls");
            var data = walls["data"]!.AsArray();
            var solid = data.Select(d => (int)d!).First(g => g != 0);
            var width = (int)map["width"]!;
            for (var row = 10; row <= 13; row++)
                for (var column = 5; column <= 6; column++)
                    data[row * width + column] = solid;
            MoveScroll(map, 32);
        });
        Assert.NotNull(FramesUntil(() => Reload.Reloads == 2));
        Frames(5);
        Assert.True(PlayerAt.X < 4, $"the character should be back at its entry, but it is at {PlayerAt}");
    }

    [Fact]
    public void A_broken_rewrite_shows_its_error_and_the_last_good_room_plays_on()
    {
        var scroll = ScrollAt;
        File.WriteAllText(roomFile, File.ReadAllText(roomFile).Replace("\"layers\"", "\"layers\" oops"));
        Assert.NotNull(FramesUntil(() => Reload.Error != null));
        Frames(5);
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
        Assert.NotNull(FramesUntil(() => Reload.Error?.Contains("NoSuchThing") == true));
        Assert.Equal(0, Reload.Reloads);

        // Mended, it reloads and the error goes.
        RewriteRoom(map => Layer(map, "Objects")["objects"]!.AsArray().RemoveAt(Layer(map, "Objects")["objects"]!.AsArray().Count - 1));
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
        Assert.Null(FramesUntil(() => Reload.Reloads > 0 || Reload.Error != null));
    }

    public void Dispose()
    {
        session.Dispose();
        dir.Dispose();
    }
}
