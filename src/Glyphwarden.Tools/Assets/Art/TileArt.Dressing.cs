using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets.Art;

public static partial class TileArt
{
    /// <summary>The rock tiles the loader dresses: each gets fill variants, edge pieces and architecture.</summary>
    public static readonly string[] DressedWalls = ["wall", "wall_2"];

    /// <summary>Fill variants besides the tile itself.</summary>
    public const int FillVariants = 5;

    /// <summary>Back-wall fill variants besides the tile itself.</summary>
    public const int BackgroundVariants = 4;

    // Open sides of an edge piece, as the loader numbers them.
    private const int OpenUp = 1, OpenRight = 2, OpenDown = 4, OpenLeft = 8;

    /// <summary>
    /// The pieces the loader dresses a room's walls and back wall with, chosen by their neighbours
    /// (for drawing only: what collides is the room's own tiles). Names say what each is for:
    /// <c>B_fill_K</c> a fill variant of B, <c>B_edge_M</c> (and <c>_b</c>) B where open space
    /// lies on the sides of mask M (1 up, 2 right, 4 down, 8 left), <c>B_inner_M</c> B whose sides
    /// are all rock but whose corners of mask M touch open space (1 up right, 2 down right, 4 down
    /// left, 8 up left), <c>B_band_K</c>,
    /// <c>B_buttress_K</c>, <c>B_arch_K</c> (3 x 2, row by row) and <c>B_crack_K</c> the
    /// architecture of deep rock, <c>background_fill_K</c>, <c>background_shadow</c> under a
    /// ceiling, <c>background_window_K</c> (2 x 3) an arched opening onto the backdrop and
    /// <c>background_round_K</c> (2 x 2) a round one.
    /// </summary>
    private static IReadOnlyList<Tile> Dressing(TileLook l)
    {
        var tiles = new List<Tile>();
        foreach (var wall in DressedWalls)
        {
            for (var k = 1; k <= FillVariants; k++) tiles.Add(new($"{wall}_fill_{k}", WallFill(l, wall, k)));
            for (var mask = 1; mask < 16; mask++)
            {
                tiles.Add(new($"{wall}_edge_{mask}", Edge(l, WallFill(l, wall, mask % 3), mask)));
                tiles.Add(new($"{wall}_edge_{mask}_b", Edge(l, WallFill(l, wall, 3 + mask % 3), mask)));
            }
            for (var corners = 1; corners < 16; corners++) tiles.Add(new($"{wall}_inner_{corners}", Inner(l, WallFill(l, wall, corners % 4), corners)));
            tiles.Add(new($"{wall}_band_1", Band(l, 0)));
            tiles.Add(new($"{wall}_band_2", Band(l, 1)));
            tiles.Add(new($"{wall}_buttress_1", Buttress(l, 0)));
            tiles.Add(new($"{wall}_buttress_2", Buttress(l, 1)));
            var arch = Arch(l, wall);
            for (var k = 0; k < 6; k++) tiles.Add(new($"{wall}_arch_{k + 1}", arch.Crop(k % 3 * Size, k / 3 * Size, Size, Size)));
            tiles.Add(new($"{wall}_crack_1", Crack(l, WallFill(l, wall, 1), 0)));
            tiles.Add(new($"{wall}_crack_2", Crack(l, WallFill(l, wall, 4), 1)));
        }
        for (var k = 1; k <= BackgroundVariants; k++) tiles.Add(new($"background_fill_{k}", BackgroundFill(l, k)));
        tiles.Add(new("background_shadow", BackgroundShadow(l)));
        var window = Window(l);
        for (var k = 0; k < 6; k++) tiles.Add(new($"background_window_{k + 1}", window.Crop(k % 2 * Size, k / 2 * Size, Size, Size)));
        var round = RoundWindow(l);
        for (var k = 0; k < 4; k++) tiles.Add(new($"background_round_{k + 1}", round.Crop(k % 2 * Size, k / 2 * Size, Size, Size)));
        return tiles;
    }

    /// <summary>The rock B (variant 0 is the tile itself); every variant keeps the tile's courses, so they mix without seams.</summary>
    private static Pixmap WallFill(TileLook l, string wall, int variant)
    {
        if (variant == 0) return wall == "wall" ? Wall(l, 0) : Wall(l, 1);
        var m = new Pixmap(Size, Size, l.Mortar);
        var seed = variant * 101;
        if (wall == "wall")
        {
            for (var row = 0; row < 4; row++)
            {
                var offset = row % 2 == 0 ? 0 : -8;
                for (var x = offset; x < Size; x += 16)
                {
                    var bx = Math.Max(0, x);
                    var bw = Math.Min(x + 16, Size) - bx;
                    // Variant 4 lays one long block over two in its third course.
                    if (variant == 4 && row == 2 && x == 0) { Block(m, 0, 16, 31, 7, l, l.Stone, seed); x += 16; continue; }
                    var face = variant == 2 && row == 1 && x == 8 ? l.StoneDark : l.Stone;
                    Block(m, bx, row * 8, bw - 1, 7, l, face, seed + row * 7 + x);
                }
            }
            switch (variant)
            {
                case 3: m.Line(18, 25, 22, 30, l.StoneDark); m[19, 25] = l.Mortar; break;
                case 4: m[3, 7] = l.Sand0; m[4, 7] = l.Sand1; m[11, 15] = l.Sand0; break;
                case 5:
                    m.Fill(24, 0, 3, 2, l.Mortar); m[26, 2] = l.Mortar;
                    m[5, 23] = l.Moss; m[6, 23] = l.MossLight;
                    break;
            }
        }
        else
        {
            switch (variant)
            {
                case 1:
                    Block(m, 0, 0, 15, 15, l, l.Stone, seed);
                    Block(m, 16, 0, 15, 15, l, l.Stone, seed + 1);
                    Block(m, 0, 16, 31, 15, l, l.Stone, seed + 2);
                    break;
                case 2:
                    Block(m, 0, 0, 15, 15, l, l.Stone, seed);
                    Block(m, 16, 0, 15, 15, l, l.Stone, seed + 1);
                    Block(m, 0, 16, 15, 15, l, l.Stone, seed + 2);
                    Block(m, 16, 16, 15, 15, l, l.Stone, seed + 3);
                    m.Line(19, 19, 27, 27, l.StoneDark);
                    break;
                case 3:
                    Block(m, 0, 0, 15, 31, l, l.Stone, seed);
                    Block(m, 16, 0, 15, 15, l, l.Stone, seed + 1);
                    Block(m, 16, 16, 15, 15, l, l.Stone, seed + 2);
                    m.Line(4, 20, 7, 26, l.StoneDark);
                    break;
                case 4:
                    Block(m, 0, 0, 31, 15, l, l.Stone, seed);
                    Block(m, 0, 16, 15, 15, l, l.Stone, seed + 1);
                    Block(m, 16, 16, 15, 15, l, l.Stone, seed + 2);
                    m[6, 15] = l.Moss; m[7, 15] = l.MossLight; m[24, 31] = l.Moss;
                    break;
                default:
                    Block(m, 0, 0, 31, 10, l, l.Stone, seed);
                    Block(m, 0, 11, 31, 9, l, l.Stone, seed + 1);
                    Block(m, 0, 21, 31, 10, l, l.Stone, seed + 2);
                    break;
            }
        }
        return m;
    }

    /// <summary>A fill piece with its open sides finished: a worn lip on top, a shadowed underside, faces at the sides, rounded corners.</summary>
    private static Pixmap Edge(TileLook l, Pixmap fill, int open)
    {
        var m = fill.Clone();
        if ((open & OpenUp) != 0)
        {
            m.HLine(0, 31, 0, l.StoneHigh);
            m.HLine(0, 31, 1, l.StoneLight);
            m.HLine(0, 31, 2, l.StoneLight);
            m.HLine(0, 31, 3, l.StoneDark);
            for (var x = 3; x < Size; x += 7) m[x, 1] = l.Stone;
            for (var x = 5; x < Size; x += 11) { m[x, 0] = l.Sand1; m[x + 1, 0] = l.Sand0; }
        }
        if ((open & OpenDown) != 0)
        {
            m.HLine(0, 31, 31, l.Mortar);
            m.HLine(0, 31, 30, l.StoneDark);
            for (var x = 2; x < Size; x += 3) m[x, 29] = l.StoneDark;
            for (var x = 6; x < Size; x += 9) m[x, 31] = Palette.Clear;
        }
        if ((open & OpenLeft) != 0)
        {
            m.VLine(0, 0, 31, l.StoneLight);
            m.VLine(1, 0, 31, l.Stone);
            for (var y = 4; y < Size; y += 8) m[1, y] = l.StoneLight;
        }
        if ((open & OpenRight) != 0)
        {
            m.VLine(31, 0, 31, l.Mortar);
            m.VLine(30, 0, 31, l.StoneDark);
        }
        void Round(int x, int y, int dx, int dy)
        {
            m[x, y] = Palette.Clear;
            m[x + dx, y] = Palette.Clear;
            m[x, y + dy] = Palette.Clear;
        }
        if ((open & (OpenUp | OpenLeft)) == (OpenUp | OpenLeft)) Round(0, 0, 1, 1);
        if ((open & (OpenUp | OpenRight)) == (OpenUp | OpenRight)) Round(31, 0, -1, 1);
        if ((open & (OpenDown | OpenLeft)) == (OpenDown | OpenLeft)) Round(0, 31, 1, -1);
        if ((open & (OpenDown | OpenRight)) == (OpenDown | OpenRight)) Round(31, 31, -1, -1);
        return m;
    }

    // Open diagonals of an inner-corner piece, as the loader numbers them.
    private const int OpenUpRight = 1, OpenDownRight = 2, OpenDownLeft = 4, OpenUpLeft = 8;

    /// <summary>
    /// Rock whose four sides are rock but open space touches a corner (where a floor meets a wall):
    /// the neighbours' lip and faces meet in that corner.
    /// </summary>
    private static Pixmap Inner(TileLook l, Pixmap fill, int corners)
    {
        var m = fill.Clone();
        void Corner(int x, int y, int dx, int dy, bool top)
        {
            // Open above: the lip of the rock beside turns down into the face; open below: a shadow.
            m[x, y] = top ? l.StoneHigh : l.Mortar;
            m[x + dx, y] = top ? l.StoneLight : l.StoneDark;
            m[x, y + dy] = top ? l.StoneLight : l.StoneDark;
            m[x + dx, y + dy] = top ? l.Stone : l.StoneDark;
            m[x + 2 * dx, y] = top ? l.StoneLight : l.StoneDark;
            m[x, y + 2 * dy] = top ? l.StoneLight : l.StoneDark;
        }
        if ((corners & OpenUpRight) != 0) Corner(31, 0, -1, 1, top: true);
        if ((corners & OpenUpLeft) != 0) Corner(0, 0, 1, 1, top: true);
        if ((corners & OpenDownRight) != 0) Corner(31, 31, -1, -1, top: false);
        if ((corners & OpenDownLeft) != 0) Corner(0, 31, 1, -1, top: false);
        return m;
    }

    /// <summary>A carved frieze course that runs through deep rock; repeats sideways.</summary>
    private static Pixmap Band(TileLook l, int variant)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        m.Fill(0, 1, 32, 30, l.StoneDark);
        m.HLine(0, 31, 1, l.StoneLight);
        m.HLine(0, 31, 2, l.Stone);
        m.HLine(0, 31, 29, l.Stone);
        m.HLine(0, 31, 30, l.Mortar);
        m.Fill(0, 5, 32, 22, l.Stone);
        m.HLine(0, 31, 5, l.StoneLight);
        m.HLine(0, 31, 26, l.StoneDark);
        if (variant == 0)
        {
            // The wardens' eye between two reeds.
            m.Ellipse(16, 15, 7, 4, l.StoneDark);
            m.Ellipse(16, 15, 5, 2.4, l.Stone);
            m.Disc(16, 15, 1.6, l.Glyph);
            m.VLine(3, 8, 23, l.StoneDark);
            m.VLine(28, 8, 23, l.StoneDark);
            m[2, 8] = l.StoneDark; m[4, 8] = l.StoneDark; m[27, 8] = l.StoneDark; m[29, 8] = l.StoneDark;
        }
        else
            for (var x = 0; x < Size; x++)
            {
                // A running meander, continuous across tiles.
                var k = x % 8;
                var y = k < 4 ? 10 + k * 2 : 18 - (k - 4) * 2;
                m[x, y] = l.StoneDark;
                m[x, y + 1] = l.Glyph;
            }
        return m;
    }

    /// <summary>A pilaster standing out of the rock, repeating upwards and downwards.</summary>
    private static Pixmap Buttress(TileLook l, int variant)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        m.Fill(0, 0, 5, 32, l.StoneDark);
        m.Fill(27, 0, 5, 32, l.StoneDark);
        for (var y = 0; y < Size; y += 16)
        {
            Block(m, 5, y, 22, 15, l, l.StoneLight, 80 + y + variant * 5);
            m.VLine(5, y, y + 14, l.StoneHigh);
        }
        m.VLine(26, 0, 31, l.StoneDark);
        m.VLine(27, 0, 31, l.Mortar);
        if (variant == 1)
        {
            // A collar round the pilaster.
            m.Fill(3, 12, 26, 5, l.Stone);
            m.HLine(3, 28, 12, l.StoneHigh);
            m.HLine(3, 28, 16, l.Mortar);
        }
        return m;
    }

    /// <summary>A relieving arch of wedge stones over a dark blind niche, 3 x 2 tiles, set in the rock's own courses.</summary>
    private static Pixmap Arch(TileLook l, string wall)
    {
        var m = new Pixmap(3 * Size, 2 * Size, l.Mortar);
        // Bricks of the running bond for wall, the ashlar's square blocks for wall_2.
        var course = wall == "wall" ? 8 : 16;
        for (var y = 0; y < m.Height; y += course)
            for (var x = (y / course % 2) * -8; x < m.Width; x += 16)
                Block(m, Math.Max(0, x), y, Math.Min(x + 16, m.Width) - Math.Max(0, x) - 1, course - 1, l, l.Stone, 90 + x + y * 3);
        const double cx = 47.5, cy = 44;
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
            {
                var d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy) * 1.3);
                if (d < 26 && y < cy) m[x, y] = l.Back0;
                else if (y >= cy && Math.Abs(x - cx) < 26) m[x, y] = l.Back0;
                else if (d < 36 && y < cy + 1)
                {
                    // Wedge stones: joints run out from the centre.
                    var angle = Math.Atan2(cy - y, x - cx);
                    var joint = Math.Abs(Math.IEEERemainder(angle, Math.PI / 9)) < 0.035;
                    m[x, y] = joint || d > 35 ? l.Mortar : d < 27 ? l.StoneHigh : l.StoneLight;
                }
            }
        // The niche's depth: a faint back wall and a sill.
        for (var y = 30; y < 64; y += 6) m.HLine(25, 70, y, l.Back1);
        m.Fill(20, 58, 56, 6, l.Stone);
        m.HLine(20, 75, 58, l.StoneLight);
        m.HLine(20, 75, 63, l.StoneDark);
        // The keystone carries the wardens' mark.
        m[47, 10] = l.Glyph; m[48, 10] = l.Glyph; m[47, 11] = l.Glyph; m[48, 11] = l.Glyph;
        return m;
    }

    private static Pixmap Crack(TileLook l, Pixmap fill, int variant)
    {
        var m = fill.Clone();
        (int X, int Y)[] path = variant == 0
            ? [(12, 0), (15, 6), (13, 12), (18, 19), (16, 25), (20, 31)]
            : [(3, 9), (9, 12), (14, 10), (20, 16), (27, 15), (31, 19)];
        for (var k = 0; k + 1 < path.Length; k++)
        {
            m.Line(path[k].X, path[k].Y, path[k + 1].X, path[k + 1].Y, l.Mortar, 2);
            m[path[k].X + 1, path[k].Y] = l.StoneHigh;
        }
        m.Line(15, 6, 22, 4, l.StoneDark);
        return m;
    }

    /// <summary>The back wall's courses with different wear; variant 0 is the <c>background</c> tile itself.</summary>
    private static Pixmap BackgroundFill(TileLook l, int variant)
    {
        var m = Background(l, 0);
        switch (variant)
        {
            case 1:
                // A stone worn smooth, its top course gone.
                m.HLine(16, 30, 0, l.Back1);
                m.Line(18, 4, 21, 9, l.Back2);
                m[26, 11] = l.Back0; m[27, 11] = l.Back0;
                break;
            case 2:
                m.Line(6, 18, 13, 27, l.Back2);
                m.Line(13, 27, 19, 26, l.Back2);
                m[24, 5] = l.Moss;
                break;
            case 3:
                m.Fill(2, 3, 10, 9, l.Back2);
                m.Fill(3, 4, 8, 7, l.Back1);
                m[7, 7] = l.Back0;
                break;
            default:
                for (var x = 1; x < 31; x += 4) m[x, 30] = l.Back2;
                m.Line(22, 17, 25, 29, l.Back0);
                break;
        }
        return m;
    }

    /// <summary>The back wall under a ceiling, in its shadow.</summary>
    private static Pixmap BackgroundShadow(TileLook l)
    {
        var m = Background(l, 0);
        m.Fill(0, 0, 32, 5, l.Back0);
        for (var x = 0; x < Size; x++)
            if ((x * 7 + 3) % 5 < 2) m[x, 5] = l.Back0;
        for (var x = 1; x < Size; x += 3) m[x, 6] = l.Back0;
        return m;
    }

    /// <summary>A round opening in the back wall, 2 x 2 tiles, with a carved rim and a cross of stone bars.</summary>
    private static Pixmap RoundWindow(TileLook l)
    {
        var m = new Pixmap(2 * Size, 2 * Size);
        var wall = Background(l, 0);
        for (var y = 0; y < m.Height; y += Size)
            for (var x = 0; x < m.Width; x += Size)
                m.Draw(wall, x, y);
        const double c = 31.5;
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
            {
                var d = Math.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                if (d < 20) m[x, y] = Math.Abs(x - c) < 1.5 || Math.Abs(y - c) < 1.5 ? l.Back2 : Palette.Clear;
                else if (d < 25) m[x, y] = d < 21 ? l.Back0 : (int)(Math.Atan2(y - c, x - c) * 6) % 2 == 0 ? l.Back2 : l.Back1;
            }
        m[31, 5] = l.Glyph; m[32, 5] = l.Glyph;
        return m;
    }

    /// <summary>An arched opening in the back wall, 2 x 3 tiles, clear inside: the backdrop shows through it.</summary>
    private static Pixmap Window(TileLook l)
    {
        var m = new Pixmap(2 * Size, 3 * Size);
        var wall = Background(l, 0);
        for (var y = 0; y < m.Height; y += Size)
            for (var x = 0; x < m.Width; x += Size)
                m.Draw(wall, x, y);
        const double cx = 31.5, cy = 26;
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
            {
                var inside = y >= cy ? Math.Abs(x - cx) < 21 && y < 86 : (x - cx) * (x - cx) + (y - cy) * (y - cy) < 21 * 21;
                var frame = y >= cy ? Math.Abs(x - cx) < 25 && y < 90 : (x - cx) * (x - cx) + (y - cy) * (y - cy) < 25 * 25;
                if (inside) m[x, y] = Palette.Clear;
                else if (frame) m[x, y] = l.Back2;
            }
        // The frame's inner edge catches a little light; the sill is a slab.
        for (var y = (int)cy; y < 86; y++) { m[11, y] = l.Back1; m[52, y] = l.Back0; }
        m.Fill(6, 86, 52, 5, l.Back2);
        m.HLine(6, 57, 86, l.StoneDark);
        m.HLine(6, 57, 90, l.Back0);
        m[31, 3] = l.Glyph; m[32, 3] = l.Glyph;
        return m;
    }
}
