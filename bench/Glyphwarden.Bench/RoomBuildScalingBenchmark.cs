using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Bench;

/// <summary>
/// Reading and building a room of 4,000 and of 40,000 objects into a scene, as a room load does:
/// plain sprites with colliders and properties (every fourth one hung below the one before it
/// through <c>parent</c>), the same in chains of 40 (each hung below the one before), or the game's own scrolls (its template, with a unique key each), among
/// the game's content. Building is linear in the objects: the large room should take at most ten
/// times the small one's time.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[MinIterationCount(3)]
[MaxIterationCount(8)]
public class RoomBuildScalingBenchmark
{
    private string root = "";
    private Runtime runtime = null!;

    [Params(4_000, 40_000)]
    public int Objects { get; set; }

    [Params("plain", "chains", "scrolls")]
    public string Kind { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("glyphwarden-bench-").FullName;
        if (Kind == "scrolls") Copy(GameContent.FindContentRoot(), root);
        Directory.CreateDirectory(Path.Combine(root, "rooms"));
        foreach (var room in Directory.GetFiles(Path.Combine(root, "rooms"))) File.Delete(room);
        const int w = 200, h = 200;
        var objects = Kind == "scrolls" ? Scrolls() : Plain(Kind == "chains" ? 40 : 2);
        var map = new Dictionary<string, object>
        {
            ["type"] = "map", ["version"] = "1.8", ["orientation"] = "orthogonal", ["infinite"] = false, ["width"] = w, ["height"] = h,
            ["tilewidth"] = 32, ["tileheight"] = 32, ["tilesets"] = Array.Empty<object>(),
            ["layers"] = new object[] { new { id = 1, name = "Objects", type = "objectgroup", objects, visible = true, opacity = 1 } },
        };
        File.WriteAllText(Path.Combine(root, "rooms", "Room1.tmj"), JsonSerializer.Serialize(map));
    }

    private Dictionary<string, object>[] Scrolls() => Enumerable.Range(1, Objects).Select(id => new Dictionary<string, object>
    {
        ["id"] = id, ["name"] = $"Scroll {id}", ["type"] = "Scroll", ["x"] = 32 * (1 + id % 198), ["y"] = 32 * (1 + id / 198 % 198),
        ["width"] = 32, ["height"] = 32, ["rotation"] = 0, ["visible"] = true,
        ["properties"] = new object[] { new { name = "uniqueIdentifier", type = "string", value = $"1-scroll-{id}" } },
    }).ToArray();

    private static bool Hung(int id, int chain) => chain == 2 ? id % 4 == 0 : id % chain != 1;

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var sub in Directory.GetDirectories(from)) Copy(sub, Path.Combine(to, Path.GetFileName(sub)));
    }

    /// <summary>Sprites with colliders, in chains of <paramref name="chain"/> (each below the one before); 2: every other one a child.</summary>
    private Dictionary<string, object>[] Plain(int chain)
    {
        return Enumerable.Range(1, Objects).Select(id => new Dictionary<string, object>
        {
            ["id"] = id, ["name"] = $"Thing {id}", ["type"] = "SpriteRenderer", ["x"] = 32 * (1 + id % 198), ["y"] = 32 * (1 + id / 198 % 198),
            ["width"] = 32, ["height"] = 32, ["rotation"] = 0, ["visible"] = true,
            ["properties"] = new List<object>
            {
                new { name = "components", type = "string", value = "BoxCollider" },
                new { name = "IsTrigger", type = "bool", value = id % 2 == 0 },
                new { name = "SortingOrder", type = "int", value = id % 5 },
                new { name = "tag", type = "string", value = "Thing" },
            }.Concat(Hung(id, chain) ? [new { name = "parent", type = "object", value = id - 1 }] : Array.Empty<object>()).ToArray(),
        }).ToArray();
    }

    [IterationSetup]
    public void FreshRuntime()
    {
        runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToStandardError = false } });
        runtime.MakeCurrent();
    }

    [IterationCleanup]
    public void DisposeRuntime() => runtime.Dispose();

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark]
    public int ReadAndBuildRoom()
    {
        var library = new ContentLibrary(root, runtime.Resources);
        new SceneBuilder(library).BuildInto(library.Map("rooms/Room1.tmj"), runtime.ActiveScene);
        return runtime.ActiveScene.RootObjects.Count;
    }

    [Benchmark]
    public int ReadBuildAndStartRoom()
    {
        // As a room load: built into the scene, then its first frame (the objects come alive, the physics takes their colliders).
        var count = ReadAndBuildRoom();
        new HeadlessRunner(runtime).Step();
        return count;
    }
}
