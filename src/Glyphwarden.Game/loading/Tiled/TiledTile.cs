namespace Glyphwarden.Loading.Tiled;

/// <summary>A tile's own data: its properties and its animation frames.</summary>
public sealed class TiledTile
{
    public int Id { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    /// <summary>Animation frames: the tile id and how long it shows, in milliseconds.</summary>
    public IReadOnlyList<(int TileId, int DurationMs)> Animation { get; init; } = Array.Empty<(int, int)>();
}
