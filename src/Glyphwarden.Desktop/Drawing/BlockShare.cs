using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// How much of a picture is one repeated block: the picture cut on a grid of square blocks from its
/// top-left corner (the last row and column of blocks may be cut short), and the share of its area
/// covered by the blocks whose pixels are exactly those of the most common one.
/// </summary>
internal static class BlockShare
{
    public const int BlockSize = 64;

    /// <summary>The share (0 to 1) of the picture covered by copies of its most common block.</summary>
    public static double MostCommon(XnaColor[] pixels, int width, int height, int size = BlockSize)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height) return 0;
        // Blocks grouped by a hash of their pixels; within a group, by exact comparison.
        var groups = new Dictionary<ulong, List<(int X, int Y, int W, int H, long Area)>>();
        long best = 0;
        for (var by = 0; by < height; by += size)
            for (var bx = 0; bx < width; bx += size)
            {
                int w = Math.Min(size, width - bx), h = Math.Min(size, height - by);
                var hash = Hash(pixels, width, bx, by, w, h);
                if (!groups.TryGetValue(hash, out var list)) groups[hash] = list = new();
                var found = -1;
                for (var k = 0; k < list.Count && found < 0; k++)
                    if (list[k].W == w && list[k].H == h && Same(pixels, width, list[k].X, list[k].Y, bx, by, w, h)) found = k;
                long area;
                if (found < 0) { list.Add((bx, by, w, h, (long)w * h)); area = (long)w * h; }
                else { area = list[found].Area + (long)w * h; list[found] = list[found] with { Area = area }; }
                best = Math.Max(best, area);
            }
        return best / (double)((long)width * height);
    }

    private static ulong Hash(XnaColor[] pixels, int width, int x, int y, int w, int h)
    {
        var hash = 14695981039346656037UL ^ (ulong)(w * 131 + h);
        for (var j = 0; j < h; j++)
        {
            var row = (y + j) * width + x;
            for (var i = 0; i < w; i++) hash = (hash ^ pixels[row + i].PackedValue) * 1099511628211UL;
        }
        return hash;
    }

    private static bool Same(XnaColor[] pixels, int width, int ax, int ay, int bx, int by, int w, int h)
    {
        for (var j = 0; j < h; j++)
            if (!pixels.AsSpan((ay + j) * width + ax, w).SequenceEqual(pixels.AsSpan((by + j) * width + bx, w))) return false;
        return true;
    }
}
