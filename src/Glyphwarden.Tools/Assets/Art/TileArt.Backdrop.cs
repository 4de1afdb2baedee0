using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets.Art;

public static partial class TileArt
{
    public const int BackdropWidth = 256, BackdropHeight = 192;

    /// <summary>How much of the camera's movement the backdrop follows: half, so it reads as far behind the room.</summary>
    public const float BackdropParallax = 0.5f;

    /// <summary>
    /// What lies far behind a level's rooms, seen through the openings in their back walls: halls of
    /// columns and galleries fading into the dark. Repeats in both directions without a seam.
    /// </summary>
    public static Pixmap Backdrop(TileLook l)
    {
        var m = new Pixmap(BackdropWidth, BackdropHeight, l.Back0);
        // The farthest gallery: small arches in rows, a dither of the back wall's colour.
        for (var y = 0; y < BackdropHeight; y++)
            for (var x = 0; x < BackdropWidth; x++)
            {
                var ax = x % 32 - 15.5;
                var ay = y % 48;
                var inArch = ay > 14 && (ay > 26 ? Math.Abs(ax) < 9 : ax * ax + (ay - 26) * (ay - 26) < 81);
                if (!inArch && (x + y) % 2 == 0) m[x, y] = l.Back1;
                if (ay == 44 || ay == 45) m[x, y] = l.Back1;
            }
        // Nearer columns, twice as wide apart, lit from the left.
        for (var c = 0; c < BackdropWidth; c += 64)
        {
            var x0 = c + 24;
            m.Fill(x0, 0, 16, BackdropHeight, l.Back1);
            m.VLine(x0, 0, BackdropHeight - 1, l.Back2);
            m.VLine(x0 + 15, 0, BackdropHeight - 1, l.Back0);
            for (var y = 0; y < BackdropHeight; y += 96)
            {
                // A capital under each gallery floor.
                m.Fill(x0 - 4, y + 88, 24, 4, l.Back1);
                m.HLine(x0 - 4, x0 + 19, y + 88, l.Back2);
            }
        }
        // Gallery floors across the columns, with a glint of the wardens' light here and there.
        for (var y = 92; y < BackdropHeight + 92; y += 96)
        {
            var yy = y % BackdropHeight;
            m.Fill(0, yy, BackdropWidth, 4, l.Back1);
            m.HLine(0, BackdropWidth - 1, yy, l.Back2);
        }
        foreach (var (x, y) in new[] { (8, 30), (136, 126), (200, 62), (72, 158) })
        {
            m[x, y] = l.Glow0;
            m[x + 1, y] = l.Glow0;
            m[x, y - 1] = l.Back2;
        }
        return m;
    }
}
