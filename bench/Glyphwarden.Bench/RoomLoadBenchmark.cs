/*
 * Writes a tileset and a map as JSON into a temporary folder once, then times turning those files
 * into scene objects. Setup fills the folder and creates the resource store, the timed method
 * reads both on each call, and Cleanup removes the folder after the last one. The store is shared
 * between calls while the content library is not, so anything the store keeps can carry over from
 * one call to the next.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// Reading and building one room of 40 x 24 tiles (two tile layers, one of them colliding) with 80
/// objects carrying sprites, colliders and properties, from its files: what a room change costs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RoomLoadBenchmark
{
    private string root = "";
    private ResourceStore resources = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("glyphwarden-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(root, "tilesets"));
        Directory.CreateDirectory(Path.Combine(root, "rooms"));
        // The tileset names bench.png but only JSON is written, so decoding that image is no part
        // of the timing. Its 4 columns of 32-pixel tiles match the 128-pixel width, and 16 tiles
        // make 4 rows.
        File.WriteAllText(Path.Combine(root, "tilesets", "bench.tsj"), JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["columns"] = 4, ["image"] = "bench.png", ["imagewidth"] = 128, ["imageheight"] = 128, ["margin"] = 0, ["spacing"] = 0,
            ["name"] = "bench", ["tilecount"] = 16, ["tilewidth"] = 32, ["tileheight"] = 32, ["type"] = "tileset", ["version"] = "1.8",
            ["tiles"] = Enumerable.Range(0, 16).Select(i => new Dictionary<string, object>
            {
                ["id"] = i,
                ["properties"] = new[] { new { name = "name", type = "string", value = $"tile{i}" } },
            }).ToArray(),
        }));
        const int w = 40, h = 24;
        var walls = new int[w * h];
        var background = new int[w * h];
        for (var i = 0; i < walls.Length; i++)
        {
            // Cells are stored row by row: index 205 is x 5, y 5.
            var (x, y) = (i % w, i / w);
            // Zero leaves a cell empty. Besides the border, rows 5, 11 and 17 hold runs of six
            // tiles with gaps of three: index 205 gets tile 2, while index 206, at x 6, stays
            // empty.
            walls[i] = x == 0 || y == 0 || x == w - 1 || y == h - 1 || (y % 6 == 5 && x % 9 < 6) ? 1 + i % 4 : 0;
            background[i] = 9 + i % 4;
        }
        // The remainders keep positions in columns 1 to 38 and rows 1 to 22, inside the border,
        // and no two of the 80 ids share a cell. Id 38 lands at x 32, y 544.
        var objects = Enumerable.Range(1, 80).Select(id => new Dictionary<string, object>
        {
            ["id"] = id, ["name"] = $"Thing {id}", ["type"] = "SpriteRenderer", ["x"] = 32 * (1 + id % 38), ["y"] = 32 * (1 + id % 22),
            ["width"] = 32, ["height"] = 32, ["rotation"] = 0, ["visible"] = true,
            ["properties"] = new object[]
            {
                new { name = "components", type = "string", value = "BoxCollider" },
                new { name = "IsTrigger", type = "bool", value = id % 2 == 0 },
                new { name = "SortingOrder", type = "int", value = id % 5 },
                new { name = "Color", type = "color", value = "#ff80c0ff" },
                new { name = "layer", type = "string", value = "Pickup" },
                new { name = "tag", type = "string", value = "Thing" },
            },
        }).ToArray();
        // The tileset path is relative to the rooms folder. With firstgid 1, the background's
        // values 9 to 12 mean tile ids 8 to 11.
        var map = new Dictionary<string, object>
        {
            ["type"] = "map", ["version"] = "1.8", ["orientation"] = "orthogonal", ["infinite"] = false, ["width"] = w, ["height"] = h,
            ["tilewidth"] = 32, ["tileheight"] = 32,
            ["tilesets"] = new[] { new { firstgid = 1, source = "../tilesets/bench.tsj" } },
            ["layers"] = new object[]
            {
                new { id = 1, name = "Background", type = "tilelayer", width = w, height = h, data = background, visible = true, opacity = 1 },
                new Dictionary<string, object>
                {
                    ["id"] = 2, ["name"] = "Walls", ["type"] = "tilelayer", ["width"] = w, ["height"] = h, ["data"] = walls, ["visible"] = true, ["opacity"] = 1,
                    ["properties"] = new[] { new { name = "collision", type = "string", value = "Ground" } },
                },
                new { id = 3, name = "Objects", type = "objectgroup", objects, visible = true, opacity = 1 },
            },
        };
        // The name must match the path LoadAndBuildRoom asks for.
        File.WriteAllText(Path.Combine(root, "rooms", "Room1.tmj"), JsonSerializer.Serialize(map));
        resources = new ResourceStore();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark]
    public int LoadAndBuildRoom()
    {
        // A fresh library each time: nothing of the map or its tileset is cached.
        var library = new ContentLibrary(root, resources);
        // Returning the count hands the result to BenchmarkDotNet, which keeps the work from being
        // optimised away.
        var roots = new SceneBuilder(library).BuildMap(library.Map("rooms/Room1.tmj"));
        return roots.Count;
    }
}
