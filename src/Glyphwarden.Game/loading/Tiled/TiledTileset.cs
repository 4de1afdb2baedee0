namespace Glyphwarden.Loading.Tiled;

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
