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

    /// <summary>
    /// The cells as the picture shows them, when they differ from <see cref="Cells"/> (which stay the
    /// layer's own tiles, for everything that reads the room): a grid <see cref="DressingMarginX"/>
    /// columns and <see cref="DressingMarginY"/> rows larger on every side, row-major.
    /// </summary>
    public TileCell[]? Dressing { get; private set; }

    public int DressingMarginX { get; private set; }
    public int DressingMarginY { get; private set; }

    /// <summary>Sets the drawn cells: (columns + 2 x marginX) x (rows + 2 x marginY) of them.</summary>
    public void SetDressing(TileCell[] cells, int marginX, int marginY)
    {
        if (marginX < 0 || marginY < 0 || cells.Length != (Columns + 2 * marginX) * (Rows + 2 * marginY))
            throw new ArgumentException($"A dressing of {Columns} x {Rows} cells with margins {marginX}, {marginY} needs {(Columns + 2 * marginX) * (Rows + 2 * marginY)} cells, not {cells.Length}.");
        Dressing = cells;
        DressingMarginX = marginX;
        DressingMarginY = marginY;
    }

    /// <summary>
    /// The cell the picture shows at a column and row of the layer's grid (which may lie beyond it):
    /// the dressing's where there is one, else the layer's own; beyond either, its nearest edge cell.
    /// </summary>
    public TileCell DrawnCell(int column, int row)
    {
        if (Dressing is { } dressing)
        {
            var width = Columns + 2 * DressingMarginX;
            var c = Math.Clamp(column + DressingMarginX, 0, width - 1);
            var r = Math.Clamp(row + DressingMarginY, 0, Rows + 2 * DressingMarginY - 1);
            return dressing[r * width + c];
        }
        return Cells[Math.Clamp(row, 0, Rows - 1) * Columns + Math.Clamp(column, 0, Columns - 1)];
    }
}
