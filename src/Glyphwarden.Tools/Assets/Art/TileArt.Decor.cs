/*
 * Paints the ornaments that hang on or stand against a room's back wall and pairs each picture
 * with its tile name. Decor is the entry point: it calls one painter per motif, and each painter
 * starts a new Pixmap and draws from back to front in the colours of the given TileLook, so later
 * calls cover earlier ones. Pillar, statue and chain pieces are separate tiles that must meet at
 * their edges. Coordinates are literal and assume a 32-pixel tile.
 */
using Glyphwarden.Tools.Assets.Images;
using static Glyphwarden.Tools.Assets.Images.Palette;

namespace Glyphwarden.Tools.Assets.Art;

public static partial class TileArt
{
    /// <summary>Milliseconds each frame of a wall torch's flicker shows.</summary>
    public const int TorchFrameMs = 140;

    /// <summary>
    /// Decorations for a room's Decor layer: drawn over the back wall, collide with nothing, and kept
    /// quieter than anything the player must read (no pure white, no hazard reds).
    /// </summary>
    private static IReadOnlyList<Tile> Decor(TileLook l)
    {
        // The first frame becomes the tile's own picture and the other three its further frames.
        // The count of four must match the tables in WallTorch.
        var torch = Enumerable.Range(0, 4).Select(k => WallTorch(l, k)).ToArray();
        return
        [
            new("decor_panel_eye", CarvedPanel(l, eye: true)),
            new("decor_panel_waves", CarvedPanel(l, eye: false)),
            new("decor_pillar_top", Pillar(l, 0)),
            new("decor_pillar", Pillar(l, 1)),
            new("decor_pillar_base", Pillar(l, 2)),
            new("decor_cracked_block", CrackedBlock(l)),
            new("decor_fallen_blocks", FallenBlocks(l)),
            new("decor_sand_drift", SandDrift(l)),
            new("decor_roots", Roots(l)),
            new("decor_torch", torch[0], torch[1..], TorchFrameMs),
            new("decor_statue_head", Statue(l, head: true)),
            new("decor_statue_body", Statue(l, head: false)),
            new("decor_chain", HangingChain(l, end: false)),
            new("decor_chain_end", HangingChain(l, end: true)),
            new("decor_urn", Urn(l)),
            new("decor_cobweb", Cobweb(l)),
        ];
    }

    /// <summary>
    /// Both motifs share one framed slab. The waves step down a pixel for every other group of
    /// three columns: x = 8 gives 8 / 3 % 2 = 0 and row 10, x = 9 to 11 give row 11, x = 12 goes
    /// back to row 10.
    /// </summary>
    private static Pixmap CarvedPanel(TileLook l, bool eye)
    {
        var m = new Pixmap(Size, Size);
        m.Fill(3, 2, 26, 28, l.Back1);
        m.Frame(3, 2, 26, 28, l.Back2);
        // Repaints the frame's bottom and right edges dark, so it has to follow the Frame call.
        m.HLine(4, 27, 29, l.Back0);
        m.VLine(28, 3, 29, l.Back0);
        m.Frame(6, 5, 20, 22, l.Back0);
        if (eye)
        {
            m.Ellipse(16, 12, 6, 3, l.Back2);
            m.Ellipse(16, 12, 4, 1.6, l.Back1);
            m.Disc(16, 12, 1.2, l.Glyph);
            m.Line(13, 15, 11, 20, l.Back2);
            m.HLine(9, 22, 22, l.Back2);
        }
        else
            for (var row = 0; row < 3; row++)
                for (var x = 8; x < 25; x++)
                    m[x, 10 + row * 5 + (x / 3 % 2)] = row == 1 ? l.Glyph : l.Back2;
        return m;
    }

    /// <summary>A fluted column in three parts: capital (0), shaft (1), plinth (2).</summary>
    private static Pixmap Pillar(TileLook l, int part)
    {
        var m = new Pixmap(Size, Size);
        // Both rows are inclusive, hence the + 1 in the heights. All three parts draw the shaft
        // through here, which keeps edges and flutes in the same columns when the tiles are
        // stacked.
        void Shaft(int y0, int y1)
        {
            m.Fill(9, y0, 14, y1 - y0 + 1, l.StoneDark);
            m.Fill(10, y0, 11, y1 - y0 + 1, l.Stone);
            m.VLine(11, y0, y1, l.StoneLight);
            m.VLine(14, y0, y1, l.StoneDark);
            m.VLine(18, y0, y1, l.StoneDark);
            m.VLine(22, y0, y1, l.Mortar);
        }
        switch (part)
        {
            case 0:
                // Runs to the last row to meet the shaft tile below, and starts right under the
                // capital's mortar line on row 11.
                Shaft(12, 31);
                m.Fill(4, 2, 24, 5, l.Stone);
                m.HLine(4, 27, 2, l.StoneLight);
                m.HLine(4, 27, 6, l.StoneDark);
                m.Fill(6, 7, 20, 4, l.StoneDark);
                m.HLine(7, 24, 7, l.Stone);
                m.HLine(8, 23, 11, l.Mortar);
                break;
            case 1:
                Shaft(0, 31);
                m[12, 9] = l.StoneDark; m[19, 23] = l.StoneDark;
                break;
            default:
                Shaft(0, 20);
                m.Fill(6, 21, 20, 4, l.Stone);
                m.HLine(6, 25, 21, l.StoneLight);
                m.Fill(3, 25, 26, 7, l.Stone);
                m.HLine(3, 28, 25, l.StoneLight);
                m.HLine(3, 28, 31, l.StoneDark);
                m.VLine(28, 25, 31, l.StoneDark);
                break;
        }
        return m;
    }

    /// <summary>
    /// The crack forks at (14, 9): a wide stroke comes down from the top edge, two thinner ones
    /// leave that point, and each goes on in a fainter colour from where it ended.
    /// </summary>
    private static Pixmap CrackedBlock(TileLook l)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        // A size of 31 leaves the last column and row as mortar, the same joint WallFill leaves
        // between its blocks.
        Block(m, 0, 0, 31, 31, l, l.Stone, 61);
        m.Line(9, 0, 14, 9, l.Mortar, 2);
        m.Line(14, 9, 11, 17, l.Mortar);
        m.Line(14, 9, 24, 14, l.Mortar);
        m.Line(11, 17, 15, 30, l.StoneDark);
        m.Line(24, 14, 30, 12, l.StoneDark);
        m[15, 10] = l.StoneHigh; m[12, 18] = l.StoneLight;
        return m;
    }

    /// <summary>
    /// Each piece reaches row 31 (22 + 10 and 25 + 7 are both 32), so the rubble rests on whatever
    /// lies under the tile.
    /// </summary>
    private static Pixmap FallenBlocks(TileLook l)
    {
        var m = new Pixmap(Size, Size);
        Block(m, 2, 22, 11, 10, l, l.Stone, 71);
        Block(m, 14, 25, 8, 7, l, l.StoneDark, 72);
        m.Polygon(l.Stone, (20, 31), (24, 20), (31, 23), (29, 31));
        m.Line(24, 20, 31, 23, l.StoneLight);
        m.Line(29, 31, 31, 24, l.StoneDark);
        foreach (var (x, y) in new[] { (1, 31), (13, 31), (14, 30), (23, 31), (7, 21), (27, 19) }) m[x, y] = l.StoneDark;
        return m;
    }

    /// <summary>
    /// The crest falls along a parabola: row 18 at x = 0, 18 + 10 = 28 at x = 30. The loose grains
    /// further down are placed by hand and must stay below that curve.
    /// </summary>
    private static Pixmap SandDrift(TileLook l)
    {
        var m = new Pixmap(Size, Size);
        for (var x = 0; x < Size; x++)
        {
            // A dune against the wall: high at the left, running out to the right.
            var top = 18 + (int)Math.Round(x * x / 90.0);
            if (top > 31) continue;
            m.VLine(x, top, 31, l.Sand0);
            m[x, top] = l.Sand1;
        }
        foreach (var (x, y) in new[] { (4, 24), (9, 27), (3, 29), (14, 29), (7, 30) }) m[x, y] = l.Sand1;
        return m;
    }

    private static Pixmap Roots(TileLook l)
    {
        var m = new Pixmap(Size, Size);
        (int X, int Length, int Sway)[] roots = [(5, 22, 1), (11, 12, -1), (16, 28, 1), (23, 17, -1), (28, 9, 1)];
        foreach (var (x0, length, sway) in roots)
            for (var y = 0; y < length; y++)
            {
                // The sine bends a root by at most one pixel. With sway 1 it sits one to the right
                // on rows 2 to 14, straight on 15 to 17, and one to the left from row 18; sway -1
                // mirrors this.
                var x = x0 + sway * (int)Math.Round(Math.Sin(y / 5.0) * 1.5);
                m[x, y] = y < length / 2 ? l.Wood1 : l.Wood2;
                if (y < 6) m[x + 1, y] = l.Wood0;
                // A rootlet on rows 4, 13 and 22, one pixel down on the side away from the sway.
                if (y % 9 == 4) m[x - sway, y + 1] = l.Wood1;
            }
        // These sit at each root's start column and the row equal to its length, just past the
        // tip, so they must change with the table above.
        m[16, 28] = l.Moss; m[5, 22] = l.Moss; m[23, 17] = l.MossLight;
        return m;
    }

    /// <summary>A torch in an iron sconce on the wall; <paramref name="frame"/> picks the flicker.</summary>
    private static Pixmap WallTorch(TileLook l, int frame)
    {
        var m = new Pixmap(Size, Size);
        m.Fill(14, 24, 4, 7, l.Metal0);
        m.Fill(11, 20, 10, 4, l.Metal1);
        m.HLine(11, 20, 20, l.Metal2);
        m.HLine(12, 19, 23, l.Metal0);
        m.Fill(13, 17, 6, 3, l.Wood1);
        // Indexed by frame, so both tables need an entry for each frame Decor asks for. The sconce
        // stays still while the flame and two of the glow specks move.
        int[] height = [10, 12, 9, 11];
        int[] lean = [0, 1, -1, 0];
        var h = height[frame];
        var tipX = 16 + lean[frame];
        m.Polygon(l.Flame0, (12, 17), (tipX, 17 - h), (20, 17));
        // The inner flame's tip is at 21 - h, four rows below the outer one: with h = 12 they are
        // on rows 9 and 5.
        m.Polygon(l.Flame1, (14, 17), (tipX, 19 - h + 2), (18, 17));
        m.Disc(16, 15, 1.2, l.Flame2);
        // A faint glow on the wall around the flame.
        foreach (var (x, y) in new[] { (9, 10), (23, 12), (10, 4 + frame), (22, 6 - frame % 2), (7, 15), (25, 16) }) m[x, y] = l.Back2;
        return m;
    }

    /// <summary>A seated warden with a jackal's head, two tiles tall.</summary>
    private static Pixmap Statue(TileLook l, bool head)
    {
        var m = new Pixmap(Size, Size);
        // The torso fills columns 9 to 23 in both halves, with the same light and dark edges, so
        // the head tile must stand directly above the body tile.
        if (head)
        {
            m.Polygon(l.StoneDark, (11, 4), (13, 14), (10, 14));
            m.Polygon(l.StoneDark, (20, 4), (22, 14), (19, 14));
            m.Fill(11, 12, 11, 10, l.Stone);
            m.Polygon(l.Stone, (21, 15), (28, 18), (28, 21), (21, 21));
            m.VLine(11, 12, 21, l.StoneLight);
            m[18, 15] = l.Glyph;
            m.Fill(9, 22, 15, 10, l.Stone);
            m.VLine(9, 22, 31, l.StoneLight);
            m.VLine(23, 22, 31, l.StoneDark);
            m.HLine(9, 23, 22, l.StoneDark);
            m.Fill(12, 25, 9, 2, l.Glyph);
        }
        else
        {
            m.Fill(9, 0, 15, 14, l.Stone);
            m.VLine(9, 0, 13, l.StoneLight);
            m.VLine(23, 0, 13, l.StoneDark);
            m.Fill(8, 10, 20, 6, l.Stone);
            m.HLine(8, 27, 10, l.StoneLight);
            m.Fill(20, 16, 7, 8, l.StoneDark);
            m.Fill(4, 24, 25, 8, l.Stone);
            m.HLine(4, 28, 24, l.StoneLight);
            m.HLine(4, 28, 31, l.StoneDark);
            m.HLine(7, 25, 27, l.StoneDark);
            m[10, 29] = l.Glyph; m[16, 29] = l.Glyph; m[22, 29] = l.Glyph;
        }
        return m;
    }

    private static Pixmap HangingChain(TileLook l, bool end)
    {
        var m = new Pixmap(Size, Size);
        // Links come every 8 rows, so four fill a tile and the chain repeats downwards. The end
        // piece stops after the links at 0, 8 and 16 to leave room for the ring.
        var last = end ? 20 : Size;
        for (var y = 0; y < last; y += 8)
        {
            m.Frame(14, y, 4, 6, l.Metal1);
            m[14, y] = l.Metal2;
            // Bridges the two empty rows between one link and the next.
            m.VLine(16, y + 5, y + 9, l.Metal0);
        }
        if (end)
        {
            m.Ring(16, 25, 3, 4.5, l.Metal1);
            m[13, 23] = l.Metal2;
        }
        return m;
    }

    private static Pixmap Urn(TileLook l)
    {
        var m = new Pixmap(Size, Size);
        m.Ellipse(16, 22, 8, 8, l.Wood1);
        m.Ellipse(14, 20, 4, 5, l.Wood2);
        m.Fill(12, 10, 8, 6, l.Wood1);
        m.HLine(10, 21, 10, l.Wood2);
        m.HLine(10, 21, 9, l.Wood1);
        m.HLine(10, 22, 22, l.Glyph);
        m.Fill(11, 29, 10, 3, l.Wood0);
        // Goes last so that it follows the finished silhouette of body, neck, rim and foot.
        m.Outline(l.Mortar);
        return m;
    }

    private static Pixmap Cobweb(TileLook l)
    {
        var m = new Pixmap(Size, Size);
        foreach (var (x, y) in new[] { (22, 0), (16, 10), (8, 16), (0, 20) }) m.Line(0, 0, x, y, l.Metal1);
        for (var k = 1; k <= 3; k++)
        {
            // Each strand joins the points r / 24 of the way along the four spokes, so these
            // factors repeat the spoke ends above. For r = 12 they are (11, 0), (8, 5), (4, 8) and
            // (0, 10). Multiplying before dividing matters, as 22 / 24 alone is 0 in integers.
            var r = k * 6;
            m.Line(r * 22 / 24, 0, r * 16 / 24, r * 10 / 24, l.Metal1);
            m.Line(r * 16 / 24, r * 10 / 24, r * 8 / 24, r * 16 / 24, l.Metal1);
            m.Line(r * 8 / 24, r * 16 / 24, 0, r * 20 / 24, l.Metal1);
        }
        return m;
    }
}
