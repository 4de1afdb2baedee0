/*
 * Writes small, deliberately bad content folders into a temporary directory and checks the error
 * that loading them gives. Map, Objects and Tiles compose Tiled JSON in memory; BuildError writes
 * it out, loads rooms/Room1.tmj through a ContentLibrary and a SceneBuilder and returns the
 * exception's message, which the tests search for the file and the reason. The FIFO test does
 * these steps itself, because it needs a special file and expects library.Map alone to fail. Every
 * test makes its own directory and runtime.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Loading.Tiled;

namespace Glyphwarden.Tests.Loading;

/// <summary>
/// Rooms made to hurt the loader: prefabs that contain themselves or nest without end, sizes past
/// 32 bits, compressed data that inflates without end, a FIFO in place of a file. Each is refused
/// with its file named, before anything large is made.
/// </summary>
public class RoomLimitsTests
{
    /// <summary>
    /// The layers are typed object, so the serializer writes each by its runtime type and the
    /// anonymous objects of Objects and Tiles keep their properties.
    /// </summary>
    private static string Map(int width, int height, params object[] layers) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["type"] = "map", ["orientation"] = "orthogonal", ["infinite"] = false, ["width"] = width, ["height"] = height,
        ["tilewidth"] = 32, ["tileheight"] = 32, ["tilesets"] = Array.Empty<object>(), ["layers"] = layers,
    });

    /// <summary>
    /// The type is what leads to a prefab: Objects("Outer") gives object 1, named "Outer 0", which
    /// is built from templates/Outer.tmj.
    /// </summary>
    private static object Objects(params string[] types) => new
    {
        id = 1, name = "Objects", type = "objectgroup", visible = true, opacity = 1,
        objects = types.Select((t, i) => new { id = i + 1, name = $"{t} {i}", type = t, x = 0, y = 0, width = 0, height = 0, rotation = 0, visible = true }).ToArray(),
    };

    /// <summary>
    /// Width and height are the layer's own and may disagree with the map's. With a compression
    /// given, data must be a base64 string.
    /// </summary>
    private static object Tiles(int width, int height, object data, string? compression = null) => compression == null
        ? new { id = 2, name = "Walls", type = "tilelayer", width, height, data, visible = true, opacity = 1 }
        : new { id = 2, name = "Walls", type = "tilelayer", width, height, data, encoding = "base64", compression, visible = true, opacity = 1 };

    /// <summary>
    /// The files must include rooms/Room1.tmj, the one room that is loaded.
    /// </summary>
    private static string BuildError(Dictionary<string, string> files)
    {
        using var dir = new TempDir();
        foreach (var (name, text) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(dir.File(name))!);
            File.WriteAllText(dir.File(name), text);
        }
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var library = new ContentLibrary(dir.Path, runtime.Resources, runtime.Log);
        // Reading and building both stand inside the lambda, so a refusal at either step counts.
        var error = Assert.ThrowsAny<Exception>(() => new SceneBuilder(library).BuildMap(library.Map("rooms/Room1.tmj")));
        // ThrowsAny lets any exception through; this line rules out accidental ones, such as an
        // overflow.
        Assert.True(error is ContentException or TiledFormatException, error.ToString());
        return error.Message;
    }

    [Fact]
    public void A_prefab_that_contains_itself_is_refused_naming_the_loop()
    {
        var message = BuildError(new()
        {
            ["rooms/Room1.tmj"] = Map(4, 4, Objects("Outer")),
            ["templates/Outer.tmj"] = Map(1, 1, Objects("Inner")),
            ["templates/Inner.tmj"] = Map(1, 1, Objects("Outer")),
        });
        Assert.Contains("templates/Outer.tmj", message);
        Assert.Contains("the prefab contains itself (templates/Outer.tmj -> templates/Inner.tmj -> templates/Outer.tmj)", message);
    }

    [Fact]
    public void Prefabs_nested_past_the_limit_are_refused()
    {
        var files = new Dictionary<string, string> { ["rooms/Room1.tmj"] = Map(4, 4, Objects("P0")) };
        // With a limit of N the chain runs from P0 to P(N+1) and ends in a Transform. It is finite
        // and repeats no name, so only its depth can be refused.
        for (var i = 0; i <= SceneBuilder.MaxTemplateDepth; i++) files[$"templates/P{i}.tmj"] = Map(1, 1, Objects($"P{i + 1}"));
        files[$"templates/P{SceneBuilder.MaxTemplateDepth + 1}.tmj"] = Map(1, 1, Objects("Transform"));
        Assert.Contains($"prefabs nest more than {SceneBuilder.MaxTemplateDepth} deep", BuildError(files));
    }

    /// <summary>
    /// 65536 x 65536 is 2^32, which wraps to 0 in 32 bits; 100000 x 1 is a modest count with one
    /// side too long.
    /// </summary>
    [Theory]
    [InlineData(65536, 65536, "the map size 65536 x 65536 tiles")]
    [InlineData(100000, 1, "the map size 100000 x 1 tiles")]
    public void A_map_larger_than_a_room_may_be_is_refused_before_its_tiles_are_read(int width, int height, string expected)
    {
        var message = BuildError(new() { ["rooms/Room1.tmj"] = Map(width, height, Tiles(width, height, Array.Empty<int>())) });
        Assert.Contains("rooms/Room1.tmj", message);
        Assert.Contains(expected, message);
    }

    [Fact]
    public void A_tile_layer_past_32_bits_is_refused()
    {
        // The map is a plain 4 x 4, so only the layer's size is at fault. Wrapped to 32 bits its
        // count would be 0, which the empty data would match.
        var message = BuildError(new() { ["rooms/Room1.tmj"] = Map(4, 4, Tiles(65536, 65536, Array.Empty<int>())) });
        Assert.Contains("the tile layer is 65536 x 65536 tiles", message);
    }

    [Theory]
    [InlineData("zlib")]
    [InlineData("gzip")]
    public void Compressed_tile_data_is_inflated_no_further_than_its_layer(string compression)
    {
        var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since only then is its last block
        // written.
        using (Stream z = compression == "zlib" ? new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true) : new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(new byte[64 * 1024 * 1024]);
        var message = BuildError(new() { ["rooms/Room1.tmj"] = Map(4, 4, Tiles(4, 4, Convert.ToBase64String(packed.ToArray()), compression)) });
        Assert.Contains("rooms/Room1.tmj", message);
        Assert.Contains("inflates to more than the layer's 16 tiles", message);
    }

    [Fact]
    public void A_room_that_is_a_FIFO_is_refused_not_waited_for()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File("rooms"));
        // Opening a FIFO for reading blocks until a writer comes, and none does here, so a loader
        // that simply opened it would hang the test.
        using (var mkfifo = Process.Start("mkfifo", dir.File("rooms/Room1.tmj"))!) mkfifo.WaitForExit();
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var library = new ContentLibrary(dir.Path, runtime.Resources, runtime.Log);
        var error = Assert.Throws<TiledFormatException>(() => library.Map("rooms/Room1.tmj"));
        Assert.Equal("rooms/Room1.tmj: cannot be read: it is a FIFO (a named pipe), not a file", error.Message);
    }
}
