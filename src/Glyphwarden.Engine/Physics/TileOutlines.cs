using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>Turns a grid of solid cells into outlines and rectangles in the layer's own space.</summary>
internal static class TileOutlines
{
    /// <summary>
    /// One closed outline per connected region of solid cells (and one per hole), with straight runs
    /// merged into single edges, so that a body sliding along it meets no seam.
    /// </summary>
    public static void Loops(int columns, int rows, bool[] solid, float cellSize, Vector2 offset, List<ShapePart> into)
    {
        bool Solid(int c, int r) => c >= 0 && c < columns && r >= 0 && r < rows && solid[r * columns + c];

        // Grid corners are (x, y) with x = 0..columns and y = 0..-rows (y grows upwards); every
        // boundary side of a solid cell becomes an edge with the solid cell on its left.
        var width = columns + 1;
        int Key(int x, int y) => -y * width + x;
        var fromX = new List<int>();
        var fromY = new List<int>();
        var dirX = new List<int>();
        var dirY = new List<int>();
        var outFirst = new Dictionary<int, int>();
        var outSecond = new Dictionary<int, int>();

        void AddEdge(int x, int y, int dx, int dy)
        {
            var index = fromX.Count;
            fromX.Add(x);
            fromY.Add(y);
            dirX.Add(dx);
            dirY.Add(dy);
            var key = Key(x, y);
            if (!outFirst.TryAdd(key, index)) outSecond[key] = index;
        }

        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                if (!solid[r * columns + c]) continue;
                int left = c, right = c + 1, top = -r, bottom = -r - 1;
                if (!Solid(c, r + 1)) AddEdge(left, bottom, 1, 0);
                if (!Solid(c + 1, r)) AddEdge(right, bottom, 0, 1);
                if (!Solid(c, r - 1)) AddEdge(right, top, -1, 0);
                if (!Solid(c - 1, r)) AddEdge(left, top, 0, -1);
            }

        var used = new bool[fromX.Count];
        var loop = new List<Vector2>();
        for (var start = 0; start < used.Length; start++)
        {
            if (used[start]) continue;
            loop.Clear();
            var e = start;
            while (!used[e])
            {
                used[e] = true;
                var nx = fromX[e] + dirX[e];
                var ny = fromY[e] + dirY[e];
                var key = Key(nx, ny);
                var next = outFirst[key];
                if (outSecond.TryGetValue(key, out var second))
                {
                    // Two ways on at a corner where cells touch diagonally: turning left keeps the
                    // regions apart, so each outline stays simple.
                    var leftX = -dirY[e];
                    var leftY = dirX[e];
                    if (dirX[second] == leftX && dirY[second] == leftY) next = second;
                    if (used[next]) next = next == second ? outFirst[key] : second;
                }
                // Keep only the corners where the outline turns.
                if (dirX[next] != dirX[e] || dirY[next] != dirY[e])
                    loop.Add(offset + new Vector2(nx * cellSize, ny * cellSize));
                e = next;
            }
            if (loop.Count >= 3) into.Add(ShapePart.Loop(loop.ToArray()));
        }
    }

    /// <summary>The solid cells as few rectangles: runs along each row, grown downwards while the rows below match.</summary>
    public static void Rectangles(int columns, int rows, bool[] solid, float cellSize, Vector2 offset, List<ShapePart> into)
    {
        var taken = new bool[solid.Length];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < columns; c++)
            {
                if (!solid[r * columns + c] || taken[r * columns + c]) continue;
                var w = 1;
                while (c + w < columns && solid[r * columns + c + w] && !taken[r * columns + c + w]) w++;
                var h = 1;
                while (r + h < rows && RowFree(r + h)) h++;
                for (var rr = r; rr < r + h; rr++)
                    for (var cc = c; cc < c + w; cc++)
                        taken[rr * columns + cc] = true;
                var min = offset + new Vector2(c * cellSize, (-r - h) * cellSize);
                var max = offset + new Vector2((c + w) * cellSize, -r * cellSize);
                into.Add(ShapePart.Polygon(new[] { min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y) }));

                bool RowFree(int row)
                {
                    for (var cc = c; cc < c + w; cc++)
                        if (!solid[row * columns + cc] || taken[row * columns + cc]) return false;
                    return true;
                }
            }
    }
}
