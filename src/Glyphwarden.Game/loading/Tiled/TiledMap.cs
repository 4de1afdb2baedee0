using Glyphwarden.Engine;

namespace Glyphwarden.Loading.Tiled;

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
