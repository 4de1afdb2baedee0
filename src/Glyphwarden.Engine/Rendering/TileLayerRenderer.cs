namespace Glyphwarden.Engine;

/// <summary>
/// Draws a grid of tiles. Cell (column c, row r) — rows counted downwards as in the map — covers
/// x from c to c + 1 and y from -r - 1 to -r (times <see cref="TileSize"/>), relative to the object's
/// position, which is the map's top-left corner.
/// </summary>
public class TileLayerRenderer : Component
{
    public int Columns { get; set; }
    public int Rows { get; set; }
    public float TileSize { get; set; } = 1f;

    /// <summary>Cells, row-major.</summary>
    public TileCell[] Cells { get; set; } = Array.Empty<TileCell>();

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>
    /// Whether the edge cells repeat outwards beyond the grid when drawn, so that whatever the
    /// outermost rows and columns show continues forever (a room's rock around its playable area).
    /// </summary>
    public bool ExtendsEdges { get; set; }
}
