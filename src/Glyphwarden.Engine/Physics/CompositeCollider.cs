using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// The collider a tile layer becomes: the outlines of connected solid cells, merged so that nothing
/// catches on the seams between tiles.
/// </summary>
/// <remarks>
/// Cell (column c, row r) — rows counted downwards as in the map — covers x from c to c + 1 and
/// y from -r - 1 to -r (times <see cref="CellSize"/>), relative to the object's position, which is the
/// map's top-left corner. A solid layer is one closed outline per connected region (cells that touch
/// only at a corner are apart); a trigger layer is a set of merged rectangles, so that whatever is
/// wholly inside it still overlaps it.
/// </remarks>
public class CompositeCollider : Collider
{
    public float CellSize { get; private set; } = 1f;

    // A trigger layer is rectangles, a solid one outlines.
    internal override bool ShapeFollowsTrigger => true;
    public int Columns { get; private set; }
    public int Rows { get; private set; }
    public bool[] Solid { get; private set; } = Array.Empty<bool>();

    /// <summary>Sets the solid cells (row-major, <paramref name="columns"/> wide) and rebuilds the outlines.</summary>
    public void SetCells(int columns, int rows, bool[] solid, float cellSize = 1f)
    {
        ArgumentNullException.ThrowIfNull(solid);
        if (columns < 0 || rows < 0) throw new ArgumentOutOfRangeException(nameof(columns), $"A tile layer of {columns} x {rows} cells cannot exist.");
        if (!(cellSize > 0) || float.IsInfinity(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive number.");
        if (solid.Length != columns * rows) throw new ArgumentException($"Expected {columns * rows} cells, got {solid.Length}.", nameof(solid));
        Columns = columns;
        Rows = rows;
        Solid = (bool[])solid.Clone();
        CellSize = cellSize;
        OnShapeOrModeChanged();
    }

    /// <summary>Whether the cell is solid; cells outside the layer are not.</summary>
    public bool IsSolid(int column, int row) =>
        column >= 0 && column < Columns && row >= 0 && row < Rows && Solid[row * Columns + column];

    internal override Bounds2 LocalBounds
    {
        get
        {
            int minC = int.MaxValue, minR = int.MaxValue, maxC = -1, maxR = -1;
            for (var r = 0; r < Rows; r++)
                for (var c = 0; c < Columns; c++)
                {
                    if (!Solid[r * Columns + c]) continue;
                    minC = Math.Min(minC, c);
                    maxC = Math.Max(maxC, c);
                    minR = Math.Min(minR, r);
                    maxR = Math.Max(maxR, r);
                }
            if (maxC < 0) return new Bounds2(Offset, Offset);
            return new Bounds2(
                Offset + new Vector2(minC * CellSize, (-maxR - 1) * CellSize),
                Offset + new Vector2((maxC + 1) * CellSize, -minR * CellSize));
        }
    }

    internal override void CollectShapes(List<ShapePart> into)
    {
        if (IsTrigger) TileOutlines.Rectangles(Columns, Rows, Solid, CellSize, Offset, into);
        else TileOutlines.Loops(Columns, Rows, Solid, CellSize, Offset, into);
    }

    public override bool ContainsPoint(Vector2 point, float tolerance)
    {
        if (Columns == 0 || Rows == 0) return false;
        var local = Transform.InverseTransformPoint(new Vector3(point, 0)).AsVector2() - Offset;
        var scale = Transform.LossyScale;
        var t = tolerance / MathF.Max(1e-6f, MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y)));
        var x = local.X / CellSize;
        var y = -local.Y / CellSize;
        var tc = t / CellSize;
        var c0 = (int)MathF.Floor(x - tc);
        var c1 = (int)MathF.Floor(x + tc);
        var r0 = (int)MathF.Floor(y - tc);
        var r1 = (int)MathF.Floor(y + tc);
        for (var r = r0; r <= r1; r++)
            for (var c = c0; c <= c1; c++)
                if (IsSolid(c, r)) return true;
        return false;
    }
}
