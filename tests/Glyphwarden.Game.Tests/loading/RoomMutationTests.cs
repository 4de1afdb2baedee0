/*
 * Damages one shipped room at a time in a temporary copy of the content folder, loads it in a new
 * runtime and checks how the load ends. The constructor copies the content and keeps each room's
 * text; each case overwrites one file with the output of Mutate, runs LoadOnce under a time limit
 * and puts the text back. All cases share that one folder, so they must run one after another.
 * Mutate depends only on its arguments, so the values in a failure message are enough to repeat
 * the case.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading;

/// <summary>
/// The shipped rooms, damaged at random: cut short, a value of another kind, huge numbers, a
/// missing tileset, objects that are each other's parents, values nested past any sense. Each
/// damaged room either still loads, or fails with an error line that names its file, and the game
/// is back on the start screen with its notice; never an exception out of the frame, never a hang.
/// The suite tries a few hundred; GLYPHWARDEN_ROOM_CASES=10000 runs the long form (docs/RELIABILITY.md).
/// </summary>
public sealed class RoomMutationTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("glyphwarden-mutated-").FullName;
    /// <summary>
    /// The undamaged text of each room, used both as input to Mutate and to restore the file.
    /// </summary>
    private readonly List<(string Name, string File, string Text)> rooms = new();

    public RoomMutationTests()
    {
        var shipped = ShippedContent();
        Copy(shipped, root);
        // The start scene is left out because it is where the game lands when a room fails; it has
        // to stay whole.
        foreach (var (name, file) in GameContent.ReadSceneList(shipped))
            if (name != GameContent.StartScene) rooms.Add((name, file, File.ReadAllText(Path.Combine(shipped, file))));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private enum Mutation { Truncate, OtherKind, HugeNumber, MissingTileset, ParentCycle, DeepNesting }

    [Fact]
    public void A_damaged_room_loads_or_fails_naming_its_file_and_the_start_screen_comes_back()
    {
        // The suite's cases are the same every run; the long form draws new ones each time.
        var longForm = int.TryParse(Environment.GetEnvironmentVariable("GLYPHWARDEN_ROOM_CASES"), out var n);
        // A failed parse leaves n at 0, so it is used only when the variable held a number.
        var cases = longForm ? n : 300;
        // Both ends of each range are included. pick is a raw number that Mutate reduces to the
        // size of whatever list it draws from, and variant covers the eight arms of the switches
        // there.
        var gen = Gen.Select(Gen.Int[0, rooms.Count - 1], Gen.Enum<Mutation>(), Gen.Int[0, int.MaxValue], Gen.Int[0, 7]);
        gen.Sample((room, mutation, pick, variant) =>
        {
            var (name, file, text) = rooms[room];
            File.WriteAllText(Path.Combine(root, file), Mutate(text, mutation, pick, variant));
            try
            {
                // Running on another thread lets the test notice a load that never returns. Wait
                // also passes on an exception from LoadOnce, so its failed assertions reach the
                // sampler.
                var run = Task.Run(() => LoadOnce(name, file));
                Assert.True(run.Wait(TimeSpan.FromSeconds(20)), $"{file} ({mutation}, {pick}, {variant}) hung");
            }
            finally
            {
                // Restored even after a failure, because the sampler goes on to look for a smaller
                // failing case and that one must start from a whole room.
                File.WriteAllText(Path.Combine(root, file), text);
            }
        }, iter: cases, threads: 1, seed: longForm ? null : "0N0XIzNKUy65");
    }

    private void LoadOnce(string name, string file)
    {
        // A new runtime for each case keeps errors of earlier cases out of the log.
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        GameContent.Install(runtime, root);
        var runner = new HeadlessRunner(runtime);
        runtime.Scenes.LoadScene(name);
        runner.Run(3);
        // A room that still loads may do anything a room does (a huge number can put the character
        // in an exit); one that does not is told in one line naming its file.
        var failed = runtime.Log.Errors.Where(e => e.StartsWith($"Scene '{name}' failed to load", StringComparison.Ordinal)).ToList();
        // Without that line the room counts as loaded, and having come through three frames
        // without an exception is all that is asked of it.
        if (failed.Count == 0) return;
        Assert.True(failed.Count == 1 && failed[0].Contains(file, StringComparison.Ordinal), string.Join('\n', failed));
        Assert.Equal(GameContent.StartScene, runtime.ActiveScene.Name);
        Assert.NotNull(runtime.ActiveScene.FindObject("Load Error Message"));
    }

    private static string Mutate(string text, Mutation mutation, int pick, int variant)
    {
        // The length kept is 0 to Length - 1, so at least one character is lost and the file may
        // end up empty: with 1000 characters, a pick of 2500 keeps 500.
        if (mutation == Mutation.Truncate) return text[..(pick % text.Length)];
        var doc = JsonNode.Parse(text)!;
        var nodes = new List<JsonNode>();
        Collect(doc, nodes);
        switch (mutation)
        {
            case Mutation.OtherKind:
            {
                var node = nodes[pick % nodes.Count];
                // A null here is JSON's null, which has no node of its own. The new value can be
                // of the old one's kind, such as 7 over another number; the case then tests an odd
                // value, not a wrong kind.
                JsonNode? other = variant switch
                {
                    0 => JsonValue.Create("text"),
                    1 => JsonValue.Create(7),
                    2 => JsonValue.Create(true),
                    3 => null,
                    4 => new JsonArray(JsonValue.Create(1)),
                    5 => new JsonObject { ["x"] = 1 },
                    6 => JsonValue.Create(-1),
                    _ => JsonValue.Create(""),
                };
                Replace(node, other);
                break;
            }
            case Mutation.HugeNumber:
            {
                var numbers = nodes.Where(x => x is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                // Several sit one step outside a type's range: 2147483648 is one above the largest
                // int, -2147483649 one below the smallest, and -9223372036854775809 one below the
                // smallest long.
                var huge = variant switch
                {
                    0 => "1e300", 1 => "-1e300", 2 => "2147483648", 3 => "-9223372036854775809",
                    4 => "4294967295", 5 => "1e-320", 6 => "123456789012345678901234567890", _ => "-2147483649",
                };
                // Parsed from text so the digits reach the file as written, including those that
                // fit no C# integer type.
                Replace(numbers[pick % numbers.Count], JsonNode.Parse(huge));
                break;
            }
            case Mutation.MissingTileset:
            {
                var tilesets = doc["tilesets"]!.AsArray();
                // An even variant leaves the room with no tilesets at all; an odd one keeps the
                // entries but points each to a file that isn't there.
                if (variant % 2 == 0) tilesets.Clear();
                else foreach (var t in tilesets) t!["source"] = "../tilesets/nowhere.tsj";
                break;
            }
            case Mutation.ParentCycle:
            {
                var objects = doc["layers"]!.AsArray().Where(l => l!["objects"] != null).SelectMany(l => l!["objects"]!.AsArray()).ToList();
                var a = objects[pick % objects.Count]!;
                // A second index drawn from the same pick: with 10 objects, pick 15 and variant 0,
                // a is object 5 and b is object 15 / 7 = 2. The two can coincide, as with pick 0
                // and variant 0, and the object is then its own parent.
                var b = objects[(pick / 7 + variant) % objects.Count]!;
                SetParent(a, b["id"]!.GetValue<int>());
                SetParent(b, a["id"]!.GetValue<int>());
                break;
            }
            case Mutation.DeepNesting:
            {
                JsonNode deep = JsonValue.Create(1);
                // Variants 0 to 7 give 200 to 900 nested arrays.
                for (var i = 0; i < 200 + variant * 100; i++) deep = new JsonArray(deep);
                Replace(nodes[pick % nodes.Count], deep);
                // The writer's depth limit is raised well above 900, so that the nesting gets into
                // the file and it is the loader that has to deal with it.
                return doc.ToJsonString(new JsonSerializerOptions { MaxDepth = 2000 });
            }
        }
        return doc.ToJsonString();
    }

    private static void SetParent(JsonNode obj, int parent)
    {
        // Objects without properties get an empty array first. The new entry goes after those
        // already there and replaces none of them.
        if (obj["properties"] is not JsonArray properties) obj["properties"] = properties = new JsonArray();
        properties.Add(new JsonObject { ["name"] = "parent", ["type"] = "object", ["value"] = parent });
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        // The root is left out because it has no container in which it could be replaced, and
        // nulls are skipped because they have no node. Every node in the list can therefore be
        // passed to Replace.
        if (node.Parent != null) into.Add(node);
        if (node is JsonObject o) foreach (var (_, child) in o) { if (child != null) Collect(child, into); }
        else if (node is JsonArray a) foreach (var child in a) { if (child != null) Collect(child, into); }
    }

    private static void Replace(JsonNode node, JsonNode? with)
    {
        // The node finds its own key or index in its parent, so it must still be attached when
        // this is called.
        switch (node.Parent)
        {
            case JsonObject o:
                o[node.GetPropertyName()] = with;
                break;
            case JsonArray a:
                a[node.GetElementIndex()] = with;
                break;
        }
    }

    private static string ShippedContent()
    {
        // Asks for a src folder beside content, so a folder that holds only a copy of the content
        // is passed over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", GameContent.SceneListFile)) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("the repository's content/ folder");
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        // File.Copy refuses to overwrite, so the target must not hold files of the same names.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var sub in Directory.GetDirectories(from)) Copy(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
