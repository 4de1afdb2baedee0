/*
 * Turns Tiled's JSON files into TiledMap, TiledTileset and TiledObject values. LoadMap parses a
 * file and hands its root to ReadMap, which loads the tilesets first and then walks the layers
 * through ReadLayer, because tile ids are checked against those tilesets. Objects go through
 * ReadObject, after TemplateOf has loaded the template they may name. Each file read gets its own
 * Ctx, which resolves paths relative to that file and remembers the current layer and object for
 * error messages, so the reading methods must keep it up to date. The two caches belong to the
 * loader and outlast a single map.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text.Json;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading.Tiled;

/// <summary>
/// Reads Tiled 1.8 JSON: maps (.tmj) with external tilesets (.tsj) and object templates (.tj).
/// Orthogonal maps of fixed size, CSV or base64 (plain, zlib or gzip) tile data, tile, object and
/// group layers, tile flips, tile animations and custom properties of every kind. Anything else
/// is refused with an error naming the file, the layer and the object.
/// Tilesets and templates are cached by path, so the rooms that share them read them once.
/// </summary>
public sealed class TiledLoader
{
    /// <summary>
    /// Both caches are keyed by full path and filled only after a file has been read without error,
    /// so a file that failed is read again at the next request.
    /// </summary>
    private readonly Dictionary<string, TiledTileset> tilesets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateFile> templates = new(StringComparer.Ordinal);

    /// <param name="displayRoot">Paths in error messages are written relative to this folder.</param>
    public TiledLoader(string? displayRoot = null) => DisplayRoot = displayRoot;

    public string? DisplayRoot { get; }

    /// <summary>A path as error messages show it.</summary>
    public string Display(string path)
    {
        // A path outside the root keeps its full form. With the root /game/content,
        // /game/content/rooms/a.tmj is shown as rooms/a.tmj, while /game/other/a.tmj would become
        // ../other/a.tmj and is therefore shown whole.
        if (DisplayRoot == null) return path;
        var rel = System.IO.Path.GetRelativePath(DisplayRoot, path);
        return rel.StartsWith("..", StringComparison.Ordinal) ? path : rel.Replace('\\', '/');
    }

    public TiledMap LoadMap(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        var file = Display(path);
        // The document is disposed when the method returns, and its elements become unusable with
        // it. Whatever the map keeps must be copied out as strings, numbers or objects of its own,
        // never as a JsonElement.
        using var doc = Parse(path, file);
        var ctx = new Ctx(path, file);
        try
        {
            return ReadMap(ctx, doc.RootElement, path);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // The JsonElement getters throw InvalidOperationException for a wrong kind and
            // FormatException for a number that does not fit, and GetProperty throws
            // KeyNotFoundException. Turning them into one error here lets the reading code call
            // the getters directly; the Ctx still knows the layer that was being read.
            throw ctx.Error($"a value has the wrong JSON kind or is missing: {e.Message}", null, e);
        }
    }

    private TiledMap ReadMap(Ctx ctx, JsonElement root, string path)
    {
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Error("a map must be a JSON object");
        // A file without a type passes as a map, since the fallback is the expected value; only a
        // different type is refused.
        var type = Str(root, "type", "map");
        if (type != "map") throw ctx.Error($"this is a '{type}' file, not a map");
        var orientation = Str(root, "orientation", "orthogonal");
        if (orientation != "orthogonal") throw ctx.Error($"the orientation '{orientation}' is not supported; only orthogonal maps are");
        if (Bool(root, "infinite", false)) throw ctx.Error("infinite maps are not supported; give the map a fixed size");
        var map = new TiledMap
        {
            Path = path,
            Width = ctx.Int(root, "width"),
            Height = ctx.Int(root, "height"),
            TileWidth = ctx.Int(root, "tilewidth"),
            TileHeight = ctx.Int(root, "tileheight"),
            BackgroundColor = root.TryGetProperty("backgroundcolor", out var bg) ? ctx.ParseColor(bg.GetString() ?? "") : null,
            Properties = ctx.Properties(root),
        };
        if (map.TileWidth <= 0 || map.TileHeight <= 0) throw ctx.Error($"the tile size {map.TileWidth} x {map.TileHeight} is not a positive number of pixels");
        // Zero is allowed: a map of 0 x 0 tiles is read as an empty one, unlike a tile size of
        // zero, which is refused above.
        if (map.Width < 0 || map.Height < 0) throw ctx.Error($"the map size {map.Width} x {map.Height} is negative");
        // Counted in 64 bits: 65536 x 65536 tiles would pass as 0 in 32.
        if ((long)map.Width * map.Height > MaxTiles || (long)map.Width * map.TileWidth > MaxPixels || (long)map.Height * map.TileHeight > MaxPixels)
            throw ctx.Error($"the map size {map.Width} x {map.Height} tiles of {map.TileWidth} x {map.TileHeight} pixels is larger than a room may be ({MaxTiles:N0} tiles, {MaxPixels:0} pixels a side)");
        // ReadLayer and ReadObject resolve tile ids through this reference. It is the same
        // instance that gets its tilesets below, so setting it before they are added is enough.
        ctx.Map = map;
        if (root.TryGetProperty("tilesets", out var sets))
            foreach (var set in sets.EnumerateArray())
            {
                var firstGid = ctx.Int(set, "firstgid");
                if (!set.TryGetProperty("source", out var source))
                    throw ctx.Error("embedded tilesets are not supported; export the tileset to a .tsj file");
                var tilesetPath = ctx.Resolve(source.GetString() ?? "");
                // Checked here so that the error names the map holding the bad reference;
                // LoadTileset would name the absent tileset file instead.
                if (!File.Exists(tilesetPath)) throw ctx.Error($"its tileset '{source.GetString()}' does not exist");
                map.Tilesets.Add((firstGid, LoadTileset(tilesetPath)));
            }
        // Puts the id ranges in ascending order whatever the order in the file.
        // TileLayerBuilder.Backdrop also depends on it when it takes the first tileset that names
        // a backdrop.
        map.Tilesets.Sort((a, b) => a.FirstGid.CompareTo(b.FirstGid));
        // Must follow the tilesets: ReadLayer looks up each tile id it reads, and with no tilesets
        // in the map every id other than 0 would be refused.
        if (root.TryGetProperty("layers", out var layers))
            foreach (var layer in layers.EnumerateArray())
                map.Layers.Add(ReadLayer(ctx, layer, null));
        return map;
    }

    public TiledTileset LoadTileset(string path)
    {
        // Made absolute before the lookup, so that two maps reaching one tileset by different
        // relative paths meet in the same cache entry and share the same TiledTileset object.
        path = System.IO.Path.GetFullPath(path);
        if (tilesets.TryGetValue(path, out var cached)) return cached;
        var file = Display(path);
        using var doc = Parse(path, file);
        var ctx = new Ctx(path, file);
        try
        {
            var tileset = ReadTileset(ctx, doc.RootElement, path);
            tilesets[path] = tileset;
            return tileset;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw ctx.Error($"a value has the wrong JSON kind or is missing: {e.Message}", null, e);
        }
    }

    private TiledTileset ReadTileset(Ctx ctx, JsonElement root, string path)
    {
        var type = Str(root, "type", "tileset");
        if (type != "tileset") throw ctx.Error($"this is a '{type}' file, not a tileset");
        if (!root.TryGetProperty("image", out var image))
            throw ctx.Error("tilesets made of separate images are not supported; use one tileset image");
        var tileset = new TiledTileset
        {
            Path = path,
            Name = Str(root, "name", System.IO.Path.GetFileNameWithoutExtension(path)),
            TileWidth = ctx.Int(root, "tilewidth"),
            TileHeight = ctx.Int(root, "tileheight"),
            Columns = ctx.Int(root, "columns"),
            TileCount = ctx.Int(root, "tilecount"),
            Margin = root.TryGetProperty("margin", out var m) ? m.GetInt32() : 0,
            Spacing = root.TryGetProperty("spacing", out var s) ? s.GetInt32() : 0,
            ImagePath = ctx.Resolve(image.GetString() ?? ""),
            Properties = ctx.Properties(root),
        };
        // At least one column is required, but a tileset of no tiles is accepted. Margin and
        // spacing are optional and count as 0 when absent, while the four sizes tested here must
        // be present, or ctx.Int has already thrown.
        if (tileset.TileWidth <= 0 || tileset.TileHeight <= 0 || tileset.Columns <= 0 || tileset.TileCount < 0)
            throw ctx.Error($"the tile size {tileset.TileWidth} x {tileset.TileHeight} in {tileset.Columns} columns does not make a tileset");
        if (root.TryGetProperty("tiles", out var tiles))
            foreach (var tile in tiles.EnumerateArray())
            {
                // The file lists only tiles that carry something extra, such as properties or an
                // animation, so Tiles is sparse and its readers must expect an id to be absent.
                var id = ctx.Int(tile, "id");
                // Stays an empty list for a still tile, which is how TileLayerBuilder.TileClip
                // tells it from an animated one.
                var frames = new List<(int, int)>();
                if (tile.TryGetProperty("animation", out var anim))
                    foreach (var f in anim.EnumerateArray())
                        frames.Add((ctx.Int(f, "tileid"), ctx.Int(f, "duration")));
                if (tile.TryGetProperty("image", out _))
                    throw ctx.Error($"tile {id} has an image of its own; tilesets made of separate images are not supported");
                // Assigned by index, so if an id is listed twice the later entry replaces the
                // earlier one.
                tileset.Tiles[id] = new TiledTile { Id = id, Properties = ctx.Properties(tile), Animation = frames };
            }
        return tileset;
    }

    /// <summary>A template file (.tj): its one object, read as if it stood on a layer of its own.</summary>
    public TiledObject LoadTemplate(string path)
    {
        // The object returned is the cached one, the same that ReadObject takes its defaults from,
        // so a change made to it would show in every object placed from the template afterwards.
        var t = LoadTemplateFile(System.IO.Path.GetFullPath(path));
        return t.Object;
    }

    private TemplateFile LoadTemplateFile(string path)
    {
        if (templates.TryGetValue(path, out var cached)) return cached;
        var file = Display(path);
        using var doc = Parse(path, file);
        var root = doc.RootElement;
        var ctx = new Ctx(path, file);
        // The fallback is empty, so unlike a map or a tileset a template must state its type.
        if (Str(root, "type", "") != "template") throw ctx.Error("this is not an object template (its type must be 'template')");
        if (!root.TryGetProperty("object", out var obj)) throw ctx.Error("the template holds no object");
        // A template without a tile has no tileset. The pair then stays (0, null), and
        // ResolveTemplateGid refuses any gid the object might still carry.
        TiledTileset? tileset = null;
        var firstGid = 0;
        if (root.TryGetProperty("tileset", out var ts))
        {
            firstGid = ctx.Int(ts, "firstgid");
            var source = ts.TryGetProperty("source", out var src) ? src.GetString() ?? "" : "";
            var tilesetPath = ctx.Resolve(source);
            if (!File.Exists(tilesetPath)) throw ctx.Error($"its tileset '{source}' does not exist");
            tileset = LoadTileset(tilesetPath);
        }
        // An object needs a layer to belong to, so the template's gets an otherwise empty one
        // named after the file. Objects placed from the template get the layer they stand on, not
        // this one.
        var layer = new TiledObjectLayer { Name = System.IO.Path.GetFileNameWithoutExtension(path) };
        // Must be set before ReadObject runs, which resolves the template object's gid against
        // this tileset and not against a map's; ctx.Map is null here.
        ctx.TemplateTileset = (firstGid, tileset);
        var parsed = ReadObject(ctx, obj, layer, template: null, isTemplate: true);
        var result = new TemplateFile(parsed);
        templates[path] = result;
        return result;
    }

    private sealed record TemplateFile(TiledObject Object);

    /// <summary>
    /// The caller owns the returned document and must dispose it. A failure to read and a failure
    /// to parse both become a TiledFormatException that names the file alone, since no layer or
    /// object has been reached yet.
    /// </summary>
    private static JsonDocument Parse(string path, string file)
    {
        string text;
        // A FIFO would hold the read forever, a device such as /dev/zero never end.
        if (File.Exists(path) && Glyphwarden.Engine.RegularFile.Problem(path) is { } what)
            throw new TiledFormatException(file, null, null, $"cannot be read: it is {what}");
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new TiledFormatException(file, null, null, $"cannot be read: {e.Message}", e);
        }
        try
        {
            // MaxDepth is left at its default of 64 levels, and deeper nesting raises a
            // JsonException. That also bounds the recursion of ReadLayer through groups and of
            // ClassValue through nested classes.
            return JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = false });
        }
        catch (JsonException e)
        {
            throw new TiledFormatException(file, null, null, $"is not valid JSON: {e.Message}", e);
        }
    }

    private TiledLayer ReadLayer(Ctx ctx, JsonElement e, TiledGroupLayer? group)
    {
        var name = Str(e, "name", "");
        // Set before the other fields are read, so that an error in any of them names this layer.
        ctx.LayerName = name;
        var type = Str(e, "type", "");
        var id = e.TryGetProperty("id", out var idEl) ? idEl.GetInt32() : 0;
        var visible = Bool(e, "visible", true);
        var opacity = e.TryGetProperty("opacity", out var op) ? op.GetSingle() : 1f;
        var offset = new Vector2(e.TryGetProperty("offsetx", out var ox) ? ox.GetSingle() : 0, e.TryGetProperty("offsety", out var oy) ? oy.GetSingle() : 0);
        var tint = e.TryGetProperty("tintcolor", out var tc) ? ctx.ParseColor(tc.GetString() ?? "") : (Color?)null;
        // A factor of 1 means no parallax and is accepted, as is an absent one; && binds tighter
        // than ||, so each value is read only when its own field was found.
        if (e.TryGetProperty("parallaxx", out var px) && px.GetSingle() != 1f || e.TryGetProperty("parallaxy", out var py) && py.GetSingle() != 1f)
            throw ctx.Error("parallax scrolling factors are not supported");
        var props = ctx.Properties(e);
        TiledLayer layer;
        switch (type)
        {
            case "tilelayer":
            {
                if (e.TryGetProperty("chunks", out _)) throw ctx.Error("chunked tile data (infinite maps) is not supported");
                var w = ctx.Int(e, "width");
                var h = ctx.Int(e, "height");
                // Multiplied in 64 bits for the same reason as the map's size. Past this check w *
                // h is at most 4,194,304, so the int product handed to ReadTileData cannot
                // overflow.
                if (w < 0 || h < 0 || (long)w * h > MaxTiles)
                    throw ctx.Error($"the tile layer is {w} x {h} tiles; a layer holds 0 to {MaxTiles:N0} tiles");
                var data = ReadTileData(ctx, e, w * h);
                // The top four bits are masked off because they hold flags, not the id: 0x80000005
                // is tile 5 with a flip. Id 0 is an empty cell and passes. Refusing unknown ids
                // here lets TileLayerBuilder treat a tile that does not resolve as simply empty.
                foreach (var gid in data)
                    if ((gid & 0x0FFFFFFF) != 0 && ctx.Map!.ResolveGid(gid) == null)
                        throw ctx.Error($"the tile id {gid & 0x0FFFFFFF} belongs to no tileset of the map");
                layer = new TiledTileLayer { Id = id, Name = name, Visible = visible, Opacity = opacity, Offset = offset, TintColor = tint, Properties = props, Width = w, Height = h, Data = data };
                break;
            }
            case "objectgroup":
            {
                // Created before its objects, because each object keeps a reference to the layer
                // it stands on. Templates are loaded first, as the argument to ReadObject, and
                // come from the cache after their first use.
                var ol = new TiledObjectLayer { Id = id, Name = name, Visible = visible, Opacity = opacity, Offset = offset, TintColor = tint, Properties = props };
                if (e.TryGetProperty("objects", out var objects))
                    foreach (var o in objects.EnumerateArray())
                        ol.Objects.Add(ReadObject(ctx, o, ol, TemplateOf(ctx, o), isTemplate: false));
                layer = ol;
                break;
            }
            case "group":
            {
                var gl = new TiledGroupLayer { Id = id, Name = name, Visible = visible, Opacity = opacity, Offset = offset, TintColor = tint, Properties = props };
                if (e.TryGetProperty("layers", out var children))
                    foreach (var c in children.EnumerateArray())
                        gl.Layers.Add(ReadLayer(ctx, c, gl));
                // Reading the children has left the name of the last one in the context, so the
                // group's own is put back.
                ctx.LayerName = name;
                layer = gl;
                break;
            }
            case "imagelayer":
                throw ctx.Error("image layers are not supported; place the picture as an object");
            default:
                throw ctx.Error($"the layer type '{type}' is not supported");
        }
        // TotalOffset and VisibleInTree climb through this reference, so a child's offset and
        // visibility include those of its groups. It is null for a layer at the top of the map.
        layer.Group = group;
        return layer;
    }

    /// <summary>
    /// Accepts a JSON array of ids or a base64 string of four bytes per tile, compressed or not.
    /// Either way the result has exactly count entries, row by row, so callers may index it by row
    /// * width + column.
    /// </summary>
    private static uint[] ReadTileData(Ctx ctx, JsonElement e, int count)
    {
        if (!e.TryGetProperty("data", out var data)) throw ctx.Error("the tile layer has no data");
        uint[] cells;
        if (data.ValueKind == JsonValueKind.Array)
        {
            // Compared before the array is allocated, so a list of the wrong length costs nothing
            // beyond the parsed document.
            if (data.GetArrayLength() != count) throw ctx.Error($"the tile data holds {data.GetArrayLength()} tiles, but the layer is {count} tiles large");
            cells = new uint[data.GetArrayLength()];
            var i = 0;
            foreach (var v in data.EnumerateArray()) cells[i++] = v.GetUInt32();
        }
        else if (data.ValueKind == JsonValueKind.String)
        {
            // Tiled writes CSV data as a JSON array, handled above. A string that names no
            // encoding therefore falls back to csv and is refused, as is any encoding but base64.
            var encoding = Str(e, "encoding", "csv");
            if (encoding != "base64") throw ctx.Error($"the tile data encoding '{encoding}' is not supported");
            byte[] bytes;
            try
            {
                bytes = Convert.FromBase64String(data.GetString()!);
            }
            catch (FormatException)
            {
                throw ctx.Error("the base64 tile data is damaged");
            }
            var compression = Str(e, "compression", "");
            try
            {
                // Uncompressed bytes pass through unchanged and have their length checked further
                // down; the two compressed forms are limited while they unpack.
                bytes = compression switch
                {
                    "" => bytes,
                    "zlib" => Inflate(ctx, new ZLibStream(new MemoryStream(bytes), CompressionMode.Decompress), count),
                    "gzip" => Inflate(ctx, new GZipStream(new MemoryStream(bytes), CompressionMode.Decompress), count),
                    _ => throw ctx.Error($"the tile data compression '{compression}' is not supported; use none, zlib or gzip"),
                };
            }
            catch (InvalidDataException)
            {
                throw ctx.Error($"the {compression} tile data is damaged");
            }
            if (bytes.Length % 4 != 0) throw ctx.Error("the tile data is not a whole number of tiles");
            cells = new uint[bytes.Length / 4];
            // Keeps the flag bits in place: on a little-endian machine the bytes 05 00 00 80
            // become 0x80000005, tile 5 with its highest flag set.
            for (var i = 0; i < cells.Length; i++) cells[i] = BitConverter.ToUInt32(bytes, i * 4);
        }
        else throw ctx.Error("the tile data must be an array or a base64 string");
        // Catches data that is too short, compressed or not, and plain base64 that is too long;
        // Inflate has already stopped compressed data that is too long.
        if (cells.Length != count) throw ctx.Error($"the tile data holds {cells.Length} tiles, but the layer is {count} tiles large");
        return cells;
    }

    /// <summary>Inflates compressed tile data, stopping as soon as it holds more than the layer's <paramref name="tiles"/>.</summary>
    private static byte[] Inflate(Ctx ctx, Stream stream, int tiles)
    {
        using (stream)
        {
            // Four bytes a tile: a 10 x 10 layer may unpack to 400 bytes, and a layer of no tiles
            // to none.
            var limit = (long)tiles * 4;
            var output = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = stream.Read(buffer)) > 0)
            {
                // Tested before the write, so the output never grows past the limit, however far a
                // small input would expand.
                if (output.Length + n > limit)
                    throw ctx.Error($"the compressed tile data inflates to more than the layer's {tiles} tiles");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
    }

    private TiledObject? TemplateOf(Ctx ctx, JsonElement o)
    {
        if (!o.TryGetProperty("template", out var t)) return null;
        var path = ctx.Resolve(t.GetString() ?? "");
        try
        {
            return LoadTemplateFile(path).Object;
        }
        catch (TiledFormatException e) when (!File.Exists(path))
        {
            // Only an absent template is reported from the side of the file that refers to it. One
            // that exists but cannot be read or parsed keeps its own error, which names the
            // template file, where the mistake is.
            throw ctx.Error($"its template '{t.GetString()}' cannot be read", o, e);
        }
    }

    private TiledObject ReadObject(Ctx ctx, JsonElement o, TiledObjectLayer layer, TiledObject? template, bool isTemplate)
    {
        var id = o.TryGetProperty("id", out var idEl) ? idEl.GetInt32() : 0;
        // Id of the object for error messages, cleared again in the finally block. A template's
        // object has none to show, since the error already names the template's file.
        ctx.ObjectId = isTemplate ? null : id;
        try
        {
            if (o.TryGetProperty("class", out var cls) && cls.GetString() is { Length: > 0 } && !o.TryGetProperty("type", out _))
                throw ctx.Error("the object has a 'class' but no 'type'; the files are read (and saved by Tiled 1.8) with the kind in 'type'");
            if (o.TryGetProperty("text", out _)) throw ctx.Error("text objects are not supported; use a Text component");
            // The template supplies the starting shape and points, and the object's own fields
            // override them. The order of the tests matters: a later one wins over an earlier one,
            // and a gid, tested last, makes the object a tile whatever else it has.
            var shape = template?.Shape ?? TiledShape.Rectangle;
            var points = template?.Points ?? Array.Empty<Vector2>();
            if (Bool(o, "point", false)) shape = TiledShape.Point;
            if (Bool(o, "ellipse", false)) shape = TiledShape.Ellipse;
            if (o.TryGetProperty("polygon", out var poly)) { shape = TiledShape.Polygon; points = ReadPoints(poly); }
            if (o.TryGetProperty("polyline", out var line)) { shape = TiledShape.Polyline; points = ReadPoints(line); }
            var tile = template?.Tile;
            if (o.TryGetProperty("gid", out var gidEl))
            {
                var raw = gidEl.GetUInt32();
                // The same number means different tiles in the two cases: a template counts from
                // the first gid of its own tileset, a map from those of the map's tilesets.
                tile = isTemplate
                    ? ResolveTemplateGid(ctx, raw)
                    : ctx.Map!.ResolveGid(raw) ?? throw ctx.Error($"the tile id {raw & 0x0FFFFFFF} belongs to no tileset of the map");
                shape = TiledShape.Tile;
            }
            var properties = ctx.Properties(o);
            if (template != null) properties = template.Properties.MergedWith(properties);
            // A field present in the object wins even when it is 0 or empty; an absent one comes
            // from the template, then from a default. An object with only a position, placed from
            // a template 16 pixels wide, is 16 wide, but one with a width of 0 is 0 wide. X and Y
            // are never taken from the template.
            var placed = new TiledObject
            {
                Id = id,
                Name = o.TryGetProperty("name", out var n) ? n.GetString() ?? "" : template?.Name ?? "",
                Type = o.TryGetProperty("type", out var ty) ? ty.GetString() ?? "" : template?.Type ?? "",
                X = o.TryGetProperty("x", out var x) ? x.GetSingle() : 0,
                Y = o.TryGetProperty("y", out var y) ? y.GetSingle() : 0,
                Width = o.TryGetProperty("width", out var w) ? w.GetSingle() : template?.Width ?? 0,
                Height = o.TryGetProperty("height", out var h) ? h.GetSingle() : template?.Height ?? 0,
                Rotation = o.TryGetProperty("rotation", out var r) ? r.GetSingle() : template?.Rotation ?? 0,
                Visible = o.TryGetProperty("visible", out var v) ? v.GetBoolean() : template?.Visible ?? true,
                Shape = shape,
                Points = points,
                Tile = tile,
                TemplatePath = template != null ? ctx.Resolve(o.GetProperty("template").GetString()!) : null,
                Properties = properties,
                Layer = layer,
            };
            // A place or size no room could hold (a slip of the keyboard, a damaged file) would
            // reach the physics as a body of astronomical size.
            float[] measures = [placed.X, placed.Y, placed.Width, placed.Height, placed.Rotation, .. placed.Points.SelectMany(p => new[] { p.X, p.Y })];
            // IsFinite is tested on its own because a comparison with NaN is false and would let
            // it through. Exactly 1,000,000 either way is still accepted. Values inherited from
            // the template are measured too.
            if (measures.Any(m => !float.IsFinite(m) || MathF.Abs(m) > MaxPixels))
                throw ctx.Error($"its place or size is beyond {MaxPixels:0} pixels");
            return placed;
        }
        catch (InvalidOperationException e)
        {
            // Caught here as well as in LoadMap because the finally block clears ObjectId before
            // the outer handler builds its message; here the error can still name the object.
            throw ctx.Error($"a value has the wrong JSON kind: {e.Message}", null, e);
        }
        finally
        {
            ctx.ObjectId = null;
        }
    }

    /// <summary>The largest place or size an object may have, in pixels, either way from the map's corner.</summary>
    public const float MaxPixels = 1_000_000f;

    /// <summary>The most tiles a map, or one of its tile layers, may have (2048 x 2048).</summary>
    public const long MaxTiles = 2048L * 2048;

    private static TiledTileRef ResolveTemplateGid(Ctx ctx, uint raw)
    {
        // With a first gid of 1 and 64 tiles, gid 5 is local tile 4 and gid 64 is tile 63, while 0
        // and 65 are refused. The three highest bits become the flips, so 0x80000005 is tile 4
        // with the first of them set.
        var (firstGid, ts) = ctx.TemplateTileset;
        var gid = (int)(raw & 0x0FFFFFFF);
        if (ts == null || gid < firstGid || gid - firstGid >= ts.TileCount) throw ctx.Error($"the tile id {gid} belongs to no tileset of the template");
        return new TiledTileRef(ts, gid - firstGid, (raw & 0x80000000) != 0, (raw & 0x40000000) != 0, (raw & 0x20000000) != 0);
    }

    /// <summary>
    /// Points stay relative to the object's own position, as Tiled stores them. One without x or y
    /// raises a KeyNotFoundException, which LoadMap reports as a missing value.
    /// </summary>
    private static Vector2[] ReadPoints(JsonElement arr) =>
        arr.EnumerateArray().Select(p => new Vector2(p.GetProperty("x").GetSingle(), p.GetProperty("y").GetSingle())).ToArray();

    /// <summary>
    /// A value of another kind counts as absent: a number where a string belongs gives the
    /// fallback, not an error. Ctx.Int is the strict counterpart, for fields that must be there.
    /// </summary>
    private static string Str(JsonElement e, string name, string fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>
    /// The two kinds form a single pattern, so GetBoolean is reached only for a field that was
    /// found and is true or false.
    /// </summary>
    private static bool Bool(JsonElement e, string name, bool fallback) =>
        e.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : fallback;

    /// <summary>Where in which file the reading is, for the error messages.</summary>
    private sealed class Ctx(string path, string file)
    {
        /// <summary>
        /// Null while a tileset or a template is read; only ReadMap sets it.
        /// </summary>
        public TiledMap? Map { get; set; }
        public string? LayerName { get; set; }
        public int? ObjectId { get; set; }
        public (int FirstGid, TiledTileset? Tileset) TemplateTileset { get; set; }

        /// <summary>
        /// Returns the exception rather than throwing it, so that callers write throw themselves
        /// and the compiler sees that the path ends there. The place reported is whatever LayerName
        /// and ObjectId hold at the moment of the call.
        /// </summary>
        public TiledFormatException Error(string problem, JsonElement? at = null, Exception? inner = null)
        {
            _ = at;
            return new TiledFormatException(file, LayerName, ObjectId, problem, inner);
        }

        public string Resolve(string relative)
        {
            // An empty reference stays empty; combined with the folder it would turn into the path
            // of the folder itself.
            if (relative.Length == 0) return "";
            return System.IO.Path.GetFullPath(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!, relative));
        }

        public int Int(JsonElement e, string name)
        {
            if (!e.TryGetProperty(name, out var v)) throw Error($"the field '{name}' is missing");
            // The kind is tested first because TryGetInt32 throws on anything that is not a
            // number. It returns false for 1.5 and for 3000000000, which does not fit in 32 bits.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Error($"the field '{name}' must be a whole number");
            return i;
        }

        public Color ParseColor(string text)
        {
            // Tiled writes #AARRGGBB, or #RRGGBB when fully opaque.
            if (!Color.TryParseHex(text, out var c, alphaFirst: true)) throw Error($"'{text}' is not a colour (#RRGGBB or #AARRGGBB)");
            return c;
        }

        public TiledProperties Properties(JsonElement e)
        {
            if (!e.TryGetProperty("properties", out var arr)) return TiledProperties.Empty;
            if (arr.ValueKind != JsonValueKind.Array) throw Error("'properties' must be a list");
            var list = new List<TiledProperty>();
            foreach (var p in arr.EnumerateArray())
            {
                // A property without a type is a string, and one without a name gets an empty
                // name. Only a missing value is an error, because there is nothing to fall back
                // on.
                var name = p.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
                var type = p.TryGetProperty("type", out var t) ? t.GetString() ?? "string" : "string";
                if (!p.TryGetProperty("value", out var value)) throw Error($"the property '{name}' has no value");
                list.Add(Property(name, type, value, p.TryGetProperty("propertytype", out var pt) ? pt.GetString() : null));
            }
            return new TiledProperties(list);
        }

        private TiledProperty Property(string name, string type, JsonElement value, string? propertyType)
        {
            try
            {
                // The boxed type follows the kind: an int is a long, a float a double, and an
                // object reference the int id of its target. Readers must unbox to exactly that
                // type. A file path is resolved against the file that holds the property, so one
                // set in a tileset is relative to the tileset and not to the map.
                return type switch
                {
                    "string" => new(name, TiledPropertyKind.String, value.GetString() ?? ""),
                    "int" => new(name, TiledPropertyKind.Int, value.GetInt64()),
                    "float" => new(name, TiledPropertyKind.Float, value.GetDouble()),
                    "bool" => new(name, TiledPropertyKind.Bool, value.GetBoolean()),
                    "color" => new(name, TiledPropertyKind.Color, ParseColor(value.GetString() ?? "")),
                    "file" => new(name, TiledPropertyKind.File, Resolve(value.GetString() ?? "")),
                    "object" => new(name, TiledPropertyKind.Object, value.GetInt32()),
                    "class" => new(name, TiledPropertyKind.Class, ClassValue(value), propertyType),
                    _ => throw Error($"the property '{name}' has the unknown type '{type}'"),
                };
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                // Also receives the FormatException that ClassValue throws, so a bad member is
                // reported under the name of the whole property, with the detail kept as the inner
                // exception.
                throw Error($"the property '{name}' of type {type} holds a value of another kind", null, e);
            }
        }

        private static Dictionary<string, object> ClassValue(JsonElement value)
        {
            var members = new Dictionary<string, object>(StringComparer.Ordinal);
            if (value.ValueKind != JsonValueKind.Object) throw new FormatException("a class value is an object");
            // Members carry no declared type, so numbers become doubles, even whole ones, and
            // nested classes become dictionaries in turn. A null or a list is refused, and a name
            // that occurs twice keeps its last value.
            foreach (var m in value.EnumerateObject())
                members[m.Name] = m.Value.ValueKind switch
                {
                    JsonValueKind.String => m.Value.GetString()!,
                    JsonValueKind.Number => m.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Object => ClassValue(m.Value),
                    _ => throw new FormatException($"the member '{m.Name}' has an unsupported kind"),
                };
            return members;
        }
    }
}
