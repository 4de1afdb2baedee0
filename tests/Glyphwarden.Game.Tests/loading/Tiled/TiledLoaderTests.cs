/*
 * Checks TiledLoader, which reads Tiled's JSON maps into typed objects before any game object is
 * built. One test walks through the Showcase map and its tileset, template and property values;
 * the others load damaged or unsupported maps and compare the TiledFormatException text. Every
 * test gets its loader from Loader, whose root serves both to build the paths given to the loader
 * and to predict the absolute paths it returns. Error messages name files relative to that root,
 * with forward slashes.
 */
using Glyphwarden.Loading.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Loading.Tiled;

public class TiledLoaderTests
{
    private static TiledLoader Loader(out string root)
    {
        root = Fixtures.Root();
        return new TiledLoader(root);
    }

    [Fact]
    public void A_map_reads_with_its_layers_tilesets_templates_and_properties()
    {
        var loader = Loader(out var root);
        var map = loader.LoadMap(Path.Combine(root, "rooms/Showcase.tmj"));

        Assert.Equal((10, 6, 32), (map.Width, map.Height, map.TileWidth));
        Assert.Equal("level1", map.Properties.GetString("music"));
        // AllLayers walks into groups and lists a group before its content: "Things" is the group
        // and "Objects" the layer inside it, though it is not in map.Layers itself.
        Assert.Equal(["Walls", "Belts", "Things", "Objects"], map.AllLayers().Select(l => l.Name));
        var group = Assert.IsType<TiledGroupLayer>(map.Layers[2]);
        Assert.Same(group, map.AllLayers().OfType<TiledObjectLayer>().Single().Group);

        // CSV and zlib-compressed base64 data both read, flip bits kept apart from the tile.
        var walls = (TiledTileLayer)map.Layers[0];
        // Index 40 is the first cell of row 4 in the ten-wide map. The raw number carries the flip
        // flags in its high bits; ResolveGid separates them from the tile and gives null for an
        // empty cell.
        var flipped = map.ResolveGid(walls.Data[40])!.Value;
        Assert.Equal((0, true, false), (flipped.LocalId, flipped.FlipX, flipped.FlipY));
        var belts = (TiledTileLayer)map.Layers[1];
        // Numbers in the map start at the tileset's first id, here 1, so 2 means local tile 1, the
        // animated one checked below.
        Assert.Equal(2u, belts.Data[12]);
        Assert.True(map.ResolveGid(belts.Data[13])!.Value.FlipY);

        var tileset = map.Tilesets.Single().Tileset;
        // Each pair is a tile id and how long it shows, in milliseconds.
        Assert.Equal([(1, 100), (2, 300)], tileset.Tiles[1].Animation);
        Assert.Equal(Path.Combine(root, "tilesets", "test.png"), tileset.ImagePath);

        // ToDictionary throws on a repeated key, so this also proves that object ids are unique
        // within the map.
        var objects = map.AllObjects().ToDictionary(o => o.Id);
        var probe = objects[1].Properties;
        // Values come in the loader's own types: a whole number is a long, a fraction a double and
        // an object reference a plain int id. Narrowing them to the field's type is left to the
        // scene builder.
        Assert.Equal(3L, probe["count"]!.Value);
        Assert.Equal(2.5, probe["speed"]!.Value);
        Assert.Equal(Color.FromBytes(255, 0, 0, 0x80), probe["tint"]!.Value);
        Assert.Equal(2, probe["target"]!.Value);
        // The map stores a file path relative to itself; the loader turns it into a full path, so
        // later code need not know where the map was.
        Assert.Equal(Path.Combine(root, "images", "probe.png"), probe["picture"]!.Value);
        Assert.Equal(TiledPropertyKind.Class, probe["offset3"]!.Kind);
        Assert.Equal("Vector3", probe["offset3"]!.PropertyType);
        Assert.Equal(TiledShape.Point, objects[2].Shape);
        Assert.Equal(TiledShape.Tile, objects[7].Shape);

        // An object placed from a template takes the template's type, size and properties under its own.
        var placed = objects[5];
        Assert.Equal(("Probe", "Probe Box", 32f, 64f), (placed.Type, placed.Name, placed.Width, placed.Height));
        Assert.Equal(9L, placed.Properties["count"]!.Value);
        Assert.Equal("from template", placed.Properties.GetString("label"));
    }

    /// <summary>
    /// The message narrows down as far as the fault allows: a bad orientation concerns the whole
    /// file, compression names the layer, and a size out of range names the object too.
    /// </summary>
    [Theory]
    [InlineData("staggered", "broken/staggered.tmj: the orientation 'staggered' is not supported; only orthogonal maps are")]
    [InlineData("class-not-type", "broken/class-not-type.tmj: layer 'Objects', object 1: the object has a 'class' but no 'type'; the files are read (and saved by Tiled 1.8) with the kind in 'type'")]
    [InlineData("zstd", "broken/zstd.tmj: layer 'Walls': the tile data compression 'zstd' is not supported; use none, zlib or gzip")]
    [InlineData("unknown-tile", "broken/unknown-tile.tmj: layer 'Walls': the tile id 99 belongs to no tileset of the map")]
    [InlineData("missing-tileset", "broken/missing-tileset.tmj: its tileset '../tilesets/none.tsj' does not exist")]
    [InlineData("huge-object", "broken/huge-object.tmj: layer 'Objects', object 1: its place or size is beyond 1000000 pixels")]
    [InlineData("bad-tile-size", "broken/bad-tile-size.tmj: the tile size -1 x 32 is not a positive number of pixels")]
    public void What_is_not_supported_is_refused_naming_file_layer_and_object(string file, string message)
    {
        var loader = Loader(out var root);
        var error = Assert.Throws<TiledFormatException>(() => loader.LoadMap(Path.Combine(root, "broken", file + ".tmj")));
        Assert.Equal(message, error.Message);
    }

    /// <summary>
    /// Unreadable, unparsable and wrongly shaped files all surface as TiledFormatException, so a
    /// caller has one type to catch. Only the start of each message is compared; what follows it is
    /// left open.
    /// </summary>
    [Fact]
    public void A_damaged_or_missing_file_is_refused_with_its_name()
    {
        var loader = Loader(out var root);
        var damaged = Assert.Throws<TiledFormatException>(() => loader.LoadMap(Path.Combine(root, "broken", "not-json.tmj")));
        Assert.StartsWith("broken/not-json.tmj: is not valid JSON", damaged.Message);
        var missing = Assert.Throws<TiledFormatException>(() => loader.LoadMap(Path.Combine(root, "rooms", "Nowhere.tmj")));
        Assert.StartsWith("rooms/Nowhere.tmj: cannot be read", missing.Message);
        var wrongKind = Assert.Throws<TiledFormatException>(() => loader.LoadMap(Path.Combine(root, "broken", "wrong-json-kind.tmj")));
        Assert.StartsWith("broken/wrong-json-kind.tmj: layer 'Walls': a value has the wrong JSON kind or is missing", wrongKind.Message);
    }
}
