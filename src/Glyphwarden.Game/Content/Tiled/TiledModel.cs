using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Content.Tiled;

/// <summary>The kinds of custom property Tiled writes.</summary>
public enum TiledPropertyKind { String, Int, Float, Bool, Color, File, Object, Class }

/// <summary>
/// One custom property. <see cref="Value"/> holds a string, a long, a double, a bool, a
/// <see cref="Color"/>, a full file path (for files), an object id as an int (0: none), or, for a
/// class, a dictionary of its members.
/// </summary>
public sealed record TiledProperty(string Name, TiledPropertyKind Kind, object Value, string? PropertyType = null)
{
    public string KindName => Kind.ToString().ToLowerInvariant();
}

/// <summary>Custom properties by name, in the order Tiled lists them.</summary>
public sealed class TiledProperties
{
    public static readonly TiledProperties Empty = new(Array.Empty<TiledProperty>());

    private readonly List<TiledProperty> list;

    public TiledProperties(IEnumerable<TiledProperty> properties) => list = properties.ToList();

    public IReadOnlyList<TiledProperty> All => list;

    public int Count => list.Count;

    public TiledProperty? this[string name] => list.Find(p => p.Name == name);

    public string? GetString(string name) => this[name] is { Kind: TiledPropertyKind.String or TiledPropertyKind.File } p ? (string)p.Value : null;

    public bool? GetBool(string name) => this[name] is { Kind: TiledPropertyKind.Bool } p ? (bool)p.Value : null;

    /// <summary>These properties with <paramref name="overrides"/> replacing those of the same name.</summary>
    public TiledProperties MergedWith(TiledProperties overrides)
    {
        if (overrides.Count == 0) return this;
        if (Count == 0) return overrides;
        var merged = list.Where(p => overrides[p.Name] == null).ToList();
        merged.AddRange(overrides.All);
        return new TiledProperties(merged);
    }
}

/// <summary>A tileset (.tsj): one image cut into equal tiles.</summary>
public sealed class TiledTileset
{
    public required string Path { get; init; }
    public required string Name { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public int Columns { get; init; }
    public int TileCount { get; init; }
    public int Margin { get; init; }
    public int Spacing { get; init; }
    /// <summary>The tileset image, a full path.</summary>
    public required string ImagePath { get; init; }
    public Dictionary<int, TiledTile> Tiles { get; } = new();
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;

    /// <summary>The pixel rectangle of a tile in the image.</summary>
    public (int X, int Y) TileOrigin(int localId)
    {
        var col = localId % Math.Max(1, Columns);
        var row = localId / Math.Max(1, Columns);
        return (Margin + col * (TileWidth + Spacing), Margin + row * (TileHeight + Spacing));
    }
}

/// <summary>A tile's own data: its properties and its animation frames.</summary>
public sealed class TiledTile
{
    public int Id { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    /// <summary>Animation frames: the tile id and how long it shows, in milliseconds.</summary>
    public IReadOnlyList<(int TileId, int DurationMs)> Animation { get; init; } = Array.Empty<(int, int)>();
}

/// <summary>A tile as placed: its tileset, its id there and its flips.</summary>
public readonly record struct TiledTileRef(TiledTileset Tileset, int LocalId, bool FlipX, bool FlipY, bool FlipDiagonal);

/// <summary>A map (.tmj): orthogonal, of fixed size.</summary>
public sealed class TiledMap
{
    public required string Path { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public Color? BackgroundColor { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    public List<(int FirstGid, TiledTileset Tileset)> Tilesets { get; } = new();
    public List<TiledLayer> Layers { get; } = new();

    /// <summary>The tile a global id names, or null for an empty cell.</summary>
    public TiledTileRef? ResolveGid(uint rawGid)
    {
        const uint flipX = 0x80000000, flipY = 0x40000000, flipD = 0x20000000;
        var gid = (int)(rawGid & 0x0FFFFFFF);
        if (gid == 0) return null;
        for (var i = Tilesets.Count - 1; i >= 0; i--)
        {
            var (first, ts) = Tilesets[i];
            if (gid >= first)
                return gid - first < ts.TileCount
                    ? new TiledTileRef(ts, gid - first, (rawGid & flipX) != 0, (rawGid & flipY) != 0, (rawGid & flipD) != 0)
                    : null;
        }
        return null;
    }

    /// <summary>Every layer, group layers' children included, in drawing order.</summary>
    public IEnumerable<TiledLayer> AllLayers()
    {
        foreach (var layer in Layers)
            foreach (var l in layer.SelfAndDescendants())
                yield return l;
    }

    /// <summary>Every object of every object layer, in drawing order.</summary>
    public IEnumerable<TiledObject> AllObjects() => AllLayers().OfType<TiledObjectLayer>().SelectMany(l => l.Objects);
}

public abstract class TiledLayer
{
    public int Id { get; init; }
    public required string Name { get; init; }
    public bool Visible { get; init; } = true;
    public float Opacity { get; init; } = 1f;
    public Vector2 Offset { get; init; }
    public Color? TintColor { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    public TiledGroupLayer? Group { get; internal set; }

    public virtual IEnumerable<TiledLayer> SelfAndDescendants()
    {
        yield return this;
    }

    /// <summary>The offset of this layer and its enclosing groups together, in pixels.</summary>
    public Vector2 TotalOffset => Offset + (Group?.TotalOffset ?? Vector2.Zero);

    /// <summary>Visible itself and within visible groups.</summary>
    public bool VisibleInTree => Visible && (Group?.VisibleInTree ?? true);
}

public sealed class TiledTileLayer : TiledLayer
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Global tile ids with their flip bits, row-major.</summary>
    public required uint[] Data { get; init; }
}

public sealed class TiledObjectLayer : TiledLayer
{
    public List<TiledObject> Objects { get; } = new();
}

public sealed class TiledGroupLayer : TiledLayer
{
    public List<TiledLayer> Layers { get; } = new();

    public override IEnumerable<TiledLayer> SelfAndDescendants()
    {
        yield return this;
        foreach (var layer in Layers)
            foreach (var l in layer.SelfAndDescendants())
                yield return l;
    }
}

public enum TiledShape { Rectangle, Point, Ellipse, Polygon, Polyline, Tile }

/// <summary>An object of an object layer, with its template (if any) already applied.</summary>
public sealed class TiledObject
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Type { get; init; } = "";
    /// <summary>Position in map pixels (y down): the top-left corner, or the bottom-left for tiles.</summary>
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    /// <summary>Clockwise degrees about (X, Y), as Tiled shows it.</summary>
    public float Rotation { get; init; }
    public bool Visible { get; init; } = true;
    public TiledShape Shape { get; init; }
    /// <summary>Polygon or polyline points relative to (X, Y), in pixels.</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();
    public TiledTileRef? Tile { get; init; }
    /// <summary>The template file the object was placed from, a full path.</summary>
    public string? TemplatePath { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    public required TiledObjectLayer Layer { get; init; }

    public override string ToString() => Name.Length > 0 ? $"{Id} '{Name}'" : Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A problem in a Tiled file, naming the file, the layer and the object where known.</summary>
public sealed class TiledFormatException : Exception
{
    public TiledFormatException(string file, string? layer, int? objectId, string problem, Exception? inner = null)
        : base(Format(file, layer, objectId, problem), inner)
    {
        File = file;
        Layer = layer;
        ObjectId = objectId;
        Problem = problem;
    }

    public string File { get; }
    public string? Layer { get; }
    public int? ObjectId { get; }
    public string Problem { get; }

    private static string Format(string file, string? layer, int? objectId, string problem)
    {
        var where = file;
        if (layer != null) where += $": layer '{layer}'";
        if (objectId != null) where += $", object {objectId}";
        return $"{where}: {problem}";
    }
}
