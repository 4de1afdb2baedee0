namespace Glyphwarden.Tools.Assets.Art;

public static partial class TileArt
{
    /// <summary>The pieces the loader dresses a room's walls and back wall with, by their neighbours.</summary>
    private static IReadOnlyList<Tile> Dressing(TileLook l) => [];
}
