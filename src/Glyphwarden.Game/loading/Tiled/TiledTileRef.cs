namespace Glyphwarden.Loading.Tiled;

/// <summary>A tile as placed: its tileset, its id there and its flips.</summary>
public readonly record struct TiledTileRef(TiledTileset Tileset, int LocalId, bool FlipX, bool FlipY, bool FlipDiagonal);
