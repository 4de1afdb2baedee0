/*
 * Builds a GameObject for each tile layer handed to Build: tile ids become cells and a solidity
 * mask in one pass, the renderer takes the cells, and the layer's properties then decide collider,
 * tag and drawing order. TilePicture and TileClip fill caches that live as long as the builder,
 * and TileDressing draws on the same pictures through a callback. Ground gathers the colliding
 * cells of the whole map for that dressing. Backdrop stands apart and makes the picture behind the
 * level from tileset properties.
 */
using System.Numerics;
using Glyphwarden.Loading.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// Turns Tiled tile layers into drawn tiles (animated where the tileset animates them) with one merged
/// collider per layer, and keeps each tile's picture and clip so every layer and tile object shares them.
/// </summary>
internal sealed class TileLayerBuilder(ContentLibrary library)
{
    /// <summary>
    /// Keyed by tileset path and local tile id. Flips are left out of the key because they live in
    /// the TileCell, so a tile and its mirror image share one picture.
    /// </summary>
    private readonly Dictionary<(string, int), Picture> tilePictures = new();
    private readonly Dictionary<(string, int), AnimationClip?> tileClips = new();
    /// <summary>
    /// Keyed weakly by the map object, so a cached mask does not keep its map alive once nothing
    /// else holds it.
    /// </summary>
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<TiledMap, bool[]> groundOf = new();

    /// <summary>A tile layer as one object: its drawn cells, and a merged collider when it names a physics layer.</summary>
    public GameObject Build(TiledMap map, string file, TiledTileLayer layer, int defaultOrder)
    {
        var label = $"layer '{layer.Name}'";
        var obj = new GameObject(layer.Name);
        var offset = layer.TotalOffset;
        // Tiled counts y downwards and the scene upwards, hence the minus sign: a layer shifted 32
        // pixels down in Tiled lands at -32 / PixelsPerUnit.
        obj.Transform.LocalPosition = new Vector3(offset.X / SceneBuilder.PixelsPerUnit, -offset.Y / SceneBuilder.PixelsPerUnit, 0);
        var cells = new TileCell[layer.Data.Length];
        var solid = new bool[layer.Data.Length];
        for (var i = 0; i < cells.Length; i++)
        {
            // An empty cell keeps the default TileCell and stays false in the solid mask.
            if (map.ResolveGid(layer.Data[i]) is not { } tile) continue;
            cells[i] = new TileCell(TilePicture(tile), tile.FlipX, tile.FlipY, tile.FlipDiagonal, TileClip(tile));
            solid[i] = true;
        }
        var renderer = obj.AddComponent<TileLayerRenderer>();
        renderer.Columns = layer.Width;
        renderer.Rows = layer.Height;
        renderer.TileSize = map.TileWidth / SceneBuilder.PixelsPerUnit;
        renderer.Cells = cells;
        // Opacity scales the tint's own alpha rather than replacing it: a tint alpha of 0.5 at
        // opacity 0.5 draws at 0.25.
        renderer.Color = (layer.TintColor ?? Color.White) is var tint ? tint.WithAlpha(tint.A * layer.Opacity) : Color.White;
        renderer.SortingOrder = defaultOrder;
        // A room shows no emptiness beyond its map: its outermost cells continue outwards.
        renderer.ExtendsEdges = true;
        renderer.Enabled = layer.VisibleInTree;
        // The ground mask is indexed by map cell, so a layer of another size cannot be matched
        // against it and is drawn undressed.
        if (layer.Width == map.Width && layer.Height == map.Height
            && TileDressing.Dress(map, layer, cells, Ground(map), TilePicture) is { } dressing)
            renderer.SetDressing(dressing, TileDressing.MarginX, TileDressing.MarginY);
        foreach (var p in layer.Properties.All)
            switch (p.Name)
            {
                case "collision":
                {
                    var name = p.Value as string ?? "";
                    if (p.Kind != TiledPropertyKind.String || name.Length == 0) break;
                    var number = Layers.NameToLayer(name);
                    if (number < 0) throw new ContentException(file, label, p.Name, $"'{name}' is not a physics layer; the named layers are {string.Join(", ", NamedLayers())}");
                    obj.Layer = number;
                    var collider = obj.AddComponent<CompositeCollider>();
                    collider.SetCells(layer.Width, layer.Height, solid, map.TileWidth / SceneBuilder.PixelsPerUnit);
                    // Read here rather than in the trigger case, so the result does not depend on
                    // which of the two properties comes first in the file; the case below only
                    // checks the kind.
                    collider.IsTrigger = layer.Properties.GetBool("trigger") ?? false;
                    break;
                }
                case "trigger":
                    if (p.Kind != TiledPropertyKind.Bool) throw new ContentException(file, label, p.Name, $"must be a bool, not a {p.KindName}");
                    break;
                case "tag":
                    obj.Tag = p.Kind == TiledPropertyKind.String ? (string)p.Value : throw new ContentException(file, label, p.Name, $"must be a string, not a {p.KindName}");
                    break;
                case "sortingOrder":
                    // The loader boxes an int property as a long, and a boxed value can be unboxed
                    // only to its exact type, so the cast to long must come first.
                    renderer.SortingOrder = p.Kind == TiledPropertyKind.Int ? (int)(long)p.Value : throw new ContentException(file, label, p.Name, $"must be an int, not a {p.KindName}");
                    break;
                default:
                    throw new ContentException(file, label, p.Name, "a tile layer knows the properties collision, trigger, tag and sortingOrder only");
            }
        return obj;
    }

    /// <summary>Which cells of a map hold solid ground: a tile on any layer that collides and is no trigger.</summary>
    private bool[] Ground(TiledMap map)
    {
        if (groundOf.TryGetValue(map, out var ground)) return ground;
        ground = new bool[map.Width * map.Height];
        foreach (var l in map.AllLayers().OfType<TiledTileLayer>())
        {
            if (l.Width != map.Width || l.Height != map.Height || l.Properties.GetString("collision") is not { Length: > 0 }) continue;
            if (l.Properties.GetBool("trigger") == true) continue;
            for (var i = 0; i < ground.Length; i++)
                if (map.ResolveGid(l.Data[i]) != null) ground[i] = true;
        }
        groundOf.AddOrUpdate(map, ground);
        return ground;
    }

    /// <summary>
    /// The level's backdrop for a map, from its first tileset that names one (the tileset's
    /// properties <c>backdrop</c>, a picture's resource path, and <c>backdropParallax</c>), or null.
    /// </summary>
    public GameObject? Backdrop(TiledMap map, string file)
    {
        foreach (var (_, tileset) in map.Tilesets)
        {
            // The loader sorts tilesets by first gid, so when several name a backdrop the one with
            // the lowest first gid wins.
            if (tileset.Properties.GetString("backdrop") is not { Length: > 0 } path) continue;
            var picture = library.Resources.TryLoad<Picture>(path)
                ?? throw new ContentException(file, $"tileset '{tileset.Name}'", "backdrop", $"'{path}' is no picture of the content");
            // An Int arrives boxed as a long and a Float as a double; Convert.ToSingle takes both.
            var factor = tileset.Properties["backdropParallax"] is { Kind: TiledPropertyKind.Float or TiledPropertyKind.Int } p ? Convert.ToSingle(p.Value, System.Globalization.CultureInfo.InvariantCulture) : 0.5f;
            var obj = new GameObject("Backdrop");
            var backdrop = obj.AddComponent<Backdrop>();
            backdrop.Picture = picture;
            backdrop.Parallax = new Vector2(factor, factor);
            return obj;
        }
        return null;
    }

    internal static IEnumerable<string> NamedLayers() =>
        Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0);

    /// <summary>The picture of one tile of a tileset, made once per builder.</summary>
    public Picture TilePicture(TiledTileRef tile)
    {
        var key = (tile.Tileset.Path, tile.LocalId);
        if (tilePictures.TryGetValue(key, out var picture)) return picture;
        var (x, y) = tile.Tileset.TileOrigin(tile.LocalId);
        var name = tile.Tileset.Tiles.GetValueOrDefault(tile.LocalId)?.Properties.GetString("name");
        picture = new Picture(library.Relative(tile.Tileset.ImagePath), x, y, tile.Tileset.TileWidth, tile.Tileset.TileHeight, SceneBuilder.PixelsPerUnit)
        {
            Name = name ?? $"{tile.Tileset.Name}#{tile.LocalId}",
        };
        tilePictures[key] = picture;
        return picture;
    }

    private AnimationClip? TileClip(TiledTileRef tile)
    {
        var key = (tile.Tileset.Path, tile.LocalId);
        // A null clip is cached as well, so a still tile is looked into once and afterwards
        // answered from here.
        if (tileClips.TryGetValue(key, out var clip)) return clip;
        var frames = tile.Tileset.Tiles.GetValueOrDefault(tile.LocalId)?.Animation;
        if (frames is { Count: > 0 })
        {
            var pictures = frames.Select(f => TilePicture(tile with { LocalId = f.TileId })).ToList();
            // A clip has one rate for all its frames, so the durations are averaged: frames of 100
            // and 300 ms give 200 ms, or 5 frames a second, which keeps the cycle's 0.4 s. The
            // floor of 1 ms prevents a division by zero.
            var averageMs = Math.Max(1.0, frames.Average(f => f.DurationMs));
            clip = new AnimationClip(TilePicture(tile).Name, pictures, (float)(1000.0 / averageMs));
        }
        tileClips[key] = clip;
        return clip;
    }
}
