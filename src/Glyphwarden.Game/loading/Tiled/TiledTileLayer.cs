namespace Glyphwarden.Loading.Tiled;

public sealed class TiledTileLayer : TiledLayer
{
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Global tile ids with their flip bits, row-major.</summary>
    public required uint[] Data { get; init; }
}
