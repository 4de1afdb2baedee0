namespace Glyphwarden.Tools.Assets.Images;

/// <summary>
/// A picture in palette indices (<see cref="Palette.Clear"/> is transparent), origin top left,
/// with the few drawing operations the art needs.
/// </summary>
public sealed class Pixmap
{
    private readonly byte[] pixels;

    public Pixmap(int width, int height, byte fill = Palette.Clear)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"A picture needs a positive size, not {width} x {height}.");
        Width = width;
        Height = height;
        pixels = new byte[width * height];
        Array.Fill(pixels, fill);
    }

    public int Width { get; }
    public int Height { get; }

    public byte this[int x, int y]
    {
        get => Inside(x, y) ? pixels[y * Width + x] : Palette.Clear;
        set { if (Inside(x, y)) pixels[y * Width + x] = value; }
    }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public ReadOnlySpan<byte> Pixels => pixels;

    public Pixmap Clone()
    {
        var copy = new Pixmap(Width, Height);
        pixels.CopyTo(copy.pixels, 0);
        return copy;
    }

    public void Fill(int x, int y, int w, int h, byte c)
    {
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
                this[i, j] = c;
    }

    public void Frame(int x, int y, int w, int h, byte c)
    {
        HLine(x, x + w - 1, y, c);
        HLine(x, x + w - 1, y + h - 1, c);
        VLine(x, y, y + h - 1, c);
        VLine(x + w - 1, y, y + h - 1, c);
    }

    public void HLine(int x0, int x1, int y, byte c)
    {
        for (var i = Math.Min(x0, x1); i <= Math.Max(x0, x1); i++) this[i, y] = c;
    }

    public void VLine(int x, int y0, int y1, byte c)
    {
        for (var j = Math.Min(y0, y1); j <= Math.Max(y0, y1); j++) this[x, j] = c;
    }

    /// <summary>A line drawn with a square brush of the given width (Bresenham).</summary>
    public void Line(int x0, int y0, int x1, int y1, byte c, int width = 1)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        var err = dx + dy;
        var lo = -(width - 1) / 2;
        while (true)
        {
            Fill(x0 + lo, y0 + lo, width, width, c);
            if (x0 == x1 && y0 == y1) break;
            var e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>A filled ellipse inside the box (cx +- rx, cy +- ry), in half-pixel steps.</summary>
    public void Ellipse(double cx, double cy, double rx, double ry, byte c)
    {
        for (var j = (int)Math.Floor(cy - ry); j <= (int)Math.Ceiling(cy + ry); j++)
            for (var i = (int)Math.Floor(cx - rx); i <= (int)Math.Ceiling(cx + rx); i++)
            {
                double u = (i + 0.5 - cx) / rx, v = (j + 0.5 - cy) / ry;
                if (u * u + v * v <= 1.0) this[i, j] = c;
            }
    }

    public void Disc(double cx, double cy, double r, byte c) => Ellipse(cx, cy, r, r, c);

    /// <summary>A ring between two radii.</summary>
    public void Ring(double cx, double cy, double r0, double r1, byte c)
    {
        for (var j = (int)Math.Floor(cy - r1); j <= (int)Math.Ceiling(cy + r1); j++)
            for (var i = (int)Math.Floor(cx - r1); i <= (int)Math.Ceiling(cx + r1); i++)
            {
                double u = i + 0.5 - cx, v = j + 0.5 - cy, d = u * u + v * v;
                if (d <= r1 * r1 && d >= r0 * r0) this[i, j] = c;
            }
    }

    /// <summary>Fills a convex or concave polygon by the even-odd rule at pixel centres.</summary>
    public void Polygon(byte c, params (double X, double Y)[] points)
    {
        var minY = (int)Math.Floor(points.Min(p => p.Y));
        var maxY = (int)Math.Ceiling(points.Max(p => p.Y));
        var xs = new List<double>();
        for (var j = minY; j <= maxY; j++)
        {
            var y = j + 0.5;
            xs.Clear();
            for (var k = 0; k < points.Length; k++)
            {
                var a = points[k];
                var b = points[(k + 1) % points.Length];
                if ((a.Y <= y && b.Y > y) || (b.Y <= y && a.Y > y))
                    xs.Add(a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X));
            }
            xs.Sort();
            for (var k = 0; k + 1 < xs.Count; k += 2)
                for (var i = (int)Math.Ceiling(xs[k] - 0.5); i <= (int)Math.Floor(xs[k + 1] - 0.5); i++)
                    this[i, j] = c;
        }
    }

    /// <summary>
    /// Draws a text grid: each character of a row is looked up in the key ('.' or ' ' leave the
    /// pixel as it is).
    /// </summary>
    public void Grid(int x, int y, string[] rows, IReadOnlyDictionary<char, byte> key)
    {
        for (var j = 0; j < rows.Length; j++)
            for (var i = 0; i < rows[j].Length; i++)
            {
                var ch = rows[j][i];
                if (ch is '.' or ' ') continue;
                if (!key.TryGetValue(ch, out var c))
                    throw new ArgumentException($"Grid character '{ch}' has no colour.");
                this[x + i, y + j] = c;
            }
    }

    /// <summary>Copies the opaque pixels of another picture onto this one.</summary>
    public void Draw(Pixmap src, int x, int y, bool flipX = false)
    {
        for (var j = 0; j < src.Height; j++)
            for (var i = 0; i < src.Width; i++)
            {
                var c = src[flipX ? src.Width - 1 - i : i, j];
                if (c != Palette.Clear) this[x + i, y + j] = c;
            }
    }

    /// <summary>Surrounds every opaque area with a one-pixel line (4-neighbourhood).</summary>
    public void Outline(byte c)
    {
        var copy = Clone();
        for (var j = 0; j < Height; j++)
            for (var i = 0; i < Width; i++)
                if (copy[i, j] == Palette.Clear &&
                    (copy[i - 1, j] != Palette.Clear || copy[i + 1, j] != Palette.Clear ||
                     copy[i, j - 1] != Palette.Clear || copy[i, j + 1] != Palette.Clear))
                    this[i, j] = c;
    }

    /// <summary>Replaces colours through a map; colours the map lacks stay.</summary>
    public Pixmap Recolour(IReadOnlyDictionary<byte, byte> map)
    {
        var copy = Clone();
        for (var k = 0; k < copy.pixels.Length; k++)
            if (map.TryGetValue(copy.pixels[k], out var to)) copy.pixels[k] = to;
        return copy;
    }

    public Pixmap Crop(int x, int y, int w, int h)
    {
        var r = new Pixmap(w, h);
        for (var j = 0; j < h; j++)
            for (var i = 0; i < w; i++)
                r[i, j] = this[x + i, y + j];
        return r;
    }

    /// <summary>A copy scaled up by a whole factor (nearest neighbour).</summary>
    public Pixmap Scale(int factor)
    {
        var r = new Pixmap(Width * factor, Height * factor);
        for (var j = 0; j < r.Height; j++)
            for (var i = 0; i < r.Width; i++)
                r[i, j] = this[i / factor, j / factor];
        return r;
    }

    /// <summary>Frames of equal size side by side, as an animation strip.</summary>
    public static Pixmap Strip(IReadOnlyList<Pixmap> frames)
    {
        var w = frames[0].Width;
        var h = frames[0].Height;
        if (frames.Any(f => f.Width != w || f.Height != h)) throw new ArgumentException("Strip frames differ in size.");
        var r = new Pixmap(w * frames.Count, h);
        for (var k = 0; k < frames.Count; k++) r.Draw(frames[k], k * w, 0);
        return r;
    }
}
