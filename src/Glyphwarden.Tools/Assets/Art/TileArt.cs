using Glyphwarden.Tools.Assets.Images;
using static Glyphwarden.Tools.Assets.Images.Palette;

namespace Glyphwarden.Tools.Assets.Art;

/// <summary>The colours of one level's tiles: warm sandstone for level 1, cold dark stone for level 2.</summary>
public sealed record TileLook(
    string Name, byte Mortar, byte StoneDark, byte Stone, byte StoneLight, byte StoneHigh,
    byte Back0, byte Back1, byte Back2, byte Moss, byte MossLight, byte Wood0, byte Wood1, byte Wood2,
    byte Metal0, byte Metal1, byte Metal2, byte Glow0, byte Glow1, byte Glyph,
    byte Sand0, byte Sand1, byte Flame0, byte Flame1, byte Flame2)
{
    public static readonly TileLook Level1 = new("level1",
        Mortar: Earth0, StoneDark: Earth1, Stone: Earth2, StoneLight: Earth3, StoneHigh: Skin,
        Back0: Ink, Back1: Grey1, Back2: Earth0, Moss: Green1, MossLight: Green2,
        Wood0: Earth0, Wood1: Earth1, Wood2: Earth2, Metal0: Grey2, Metal1: Grey4, Metal2: Grey6,
        Glow0: Teal, Glow1: Aqua, Glyph: GoldDark,
        Sand0: Earth3, Sand1: Skin, Flame0: Orange, Flame1: Amber, Flame2: Gold);

    public static readonly TileLook Level2 = new("level2",
        Mortar: Ink, StoneDark: Grey1, Stone: Grey2, StoneLight: Grey3, StoneHigh: Grey4,
        Back0: Ink, Back1: Navy, Back2: Grey1, Moss: Plum, MossLight: Violet,
        Wood0: Ink, Wood1: Earth0, Wood2: Earth1, Metal0: Grey1, Metal1: Grey3, Metal2: Grey5,
        Glow0: Blue1, Glow1: Sky, Glyph: Violet,
        Sand0: Grey2, Sand1: Grey3, Flame0: Teal, Flame1: Aqua, Flame2: Ice);
}

/// <summary>One tile of a tileset: its name, picture and, when animated, the further frames and how long each shows.</summary>
public sealed record Tile(string Name, Pixmap Image, IReadOnlyList<Pixmap>? MoreFrames = null, int FrameMs = TileArt.BeltFrameMs);

/// <summary>The tiles of a level, every one 32 x 32 pixels.</summary>
public static partial class TileArt
{
    /// <summary>
    /// Changing this alone does not rescale the tiles, as many coordinates below are written out
    /// for 32 pixels.
    /// </summary>
    public const int Size = 32;
    /// <summary>
    /// Tied to the 2-pixel step in For and the 8-pixel chevron spacing in Belt: 4 x 2 = 8. Change
    /// one without the others and the right belt jumps when its animation restarts.
    /// </summary>
    public const int BeltFrames = 4;
    /// <summary>Milliseconds each belt frame shows.</summary>
    public const int BeltFrameMs = 100;

    /// <summary>Every tile of a level, group after group.</summary>
    public static IReadOnlyList<Tile> For(TileLook l) => Groups(l).SelectMany(g => g).ToList();

    /// <summary>
    /// The tiles of a level in the groups the tileset lays out one after the other, each group's
    /// tiles followed by its animations' further frames. Rooms hold tile ids, so a group never
    /// changes once rooms use it: new tiles come as a new group at the end.
    /// </summary>
    public static IReadOnlyList<IReadOnlyList<Tile>> Groups(TileLook l) => [Rooms(l), Decor(l), Dressing(l)];

    /// <summary>The tiles a room's layers are built from.</summary>
    private static IReadOnlyList<Tile> Rooms(TileLook l)
    {
        var right = Enumerable.Range(0, BeltFrames).Select(k => Belt(l, k * 2)).ToArray();
        var left = Enumerable.Range(0, BeltFrames).Select(k => Belt(l, -k * 2)).ToArray();
        return
        [
            new("wall", Wall(l, 0)),
            new("wall_2", Wall(l, 1)),
            new("wall_3", GlyphWall(l)),
            new("floor", Floor(l, moss: false)),
            new("floor_2", Floor(l, moss: true)),
            new("ladder", Ladder(l, top: false)),
            new("ladder_top", Ladder(l, top: true)),
            new("rope", Rope(l)),
            new("slide", Slide(l)),
            new("belt_right", right[0], right[1..]),
            new("belt_left", left[0], left[1..]),
            new("brick", Brick(l)),
            new("flicker", Flicker(l)),
            new("ankh_floor", AnkhFloor(l)),
            new("exit", Exit(l)),
            new("background", Background(l, 0)),
            new("background_2", Background(l, 1)),
            new("background_3", Background(l, 2)),
        ];
    }

    /// <summary>A bevelled block: light on top and left, dark on the bottom and right.</summary>
    internal static void Block(Pixmap m, int x, int y, int w, int h, TileLook l, byte face, int seed)
    {
        m.Fill(x, y, w, h, face);
        m.HLine(x, x + w - 1, y, l.StoneLight);
        m.VLine(x, y, y + h - 1, l.StoneLight);
        m.HLine(x, x + w - 1, y + h - 1, l.StoneDark);
        m.VLine(x + w - 1, y, y + h - 1, l.StoneDark);
        m[x + 1, y + 1] = l.StoneHigh;
        // A few pits so that repeated blocks do not look printed.
        var r = (uint)(seed * 2654435761u + 12345u);
        for (var k = 0; k < 3; k++)
        {
            r = r * 1103515245u + 12345u;
            var px = x + 2 + (int)(r >> 16) % Math.Max(1, w - 4);
            r = r * 1103515245u + 12345u;
            var py = y + 2 + (int)(r >> 16) % Math.Max(1, h - 4);
            m[px, py] = l.StoneDark;
        }
    }

    private static Pixmap Wall(TileLook l, int variant)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        if (variant == 0)
        {
            // Running bond: four courses of bricks, every other one offset by half a brick.
            for (var row = 0; row < 4; row++)
            {
                // Odd rows start at -8, giving bricks at -8, 8 and 24.
                var offset = row % 2 == 0 ? 0 : -8;
                for (var x = offset; x < Size; x += 16)
                {
                    // Clips the brick to the tile: x = -8 becomes bx = 0 with bw = 8, and x = 24
                    // also gets bw = 8, so an odd row has a half brick at both ends.
                    var bx = Math.Max(0, x);
                    var bw = Math.Min(x + 16, Size) - bx;
                    // Drawing one pixel less than the cell in both directions leaves the mortar
                    // joint on the right and below. The seed differs for every brick in the tile,
                    // so their pits differ too.
                    Block(m, bx, row * 8, bw - 1, 7, l, l.Stone, row * 7 + x);
                }
            }
        }
        else
        {
            // Two large ashlar blocks with a crack.
            Block(m, 0, 0, 31, 15, l, l.Stone, 3);
            Block(m, 0, 16, 15, 15, l, l.Stone, 5);
            Block(m, 16, 16, 15, 15, l, l.Stone, 9);
            // A fine crack; kept faint so that rows of this tile do not look stamped.
            m.Line(21, 3, 23, 6, l.StoneDark);
            m[23, 7] = l.StoneDark;
        }
        return m;
    }

    private static Pixmap GlyphWall(TileLook l)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        Block(m, 0, 0, 31, 31, l, l.Stone, 17);
        // A carved eye over a wave: the wardens' mark.
        m.Frame(3, 3, 26, 26, l.StoneDark);
        m.Ellipse(16, 13, 8, 4.5, l.Glyph);
        // Refilling the middle with the stone colour turns the solid ellipse into the rim of the
        // eye; the disc that follows is the pupil.
        m.Ellipse(16, 13, 6, 3, l.Stone);
        m.Disc(16, 13, 2.2, l.Glyph);
        m.Line(12, 17, 10, 22, l.Glyph);
        m.HLine(8, 24, 24, l.Glyph);
        m[10, 23] = l.Glyph; m[14, 23] = l.Glyph; m[18, 23] = l.Glyph; m[22, 23] = l.Glyph;
        return m;
    }

    private static Pixmap Floor(TileLook l, bool moss)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        Block(m, 0, 0, 32, 9, l, l.StoneLight, 21);
        // Replaces the slab's bevel on this row, including its dark right corner, so the walking
        // edge runs unbroken across neighbouring tiles.
        m.HLine(0, 31, 0, l.StoneHigh);
        m.HLine(0, 31, 8, l.StoneDark);
        Block(m, 0, 10, 15, 10, l, l.Stone, 22);
        Block(m, 16, 10, 15, 10, l, l.Stone, 23);
        // This course is offset by half a block. The blocks at -8 and 24 show columns 0 to 6 and
        // 24 to 31, which meet across two adjoining floor tiles as one block 15 pixels wide.
        Block(m, -8, 21, 15, 10, l, l.Stone, 24);
        Block(m, 8, 21, 15, 10, l, l.Stone, 25);
        Block(m, 24, 21, 15, 10, l, l.Stone, 26);
        if (moss)
        {
            // Must follow the slab, whose top two rows it covers.
            m.HLine(0, 31, 0, l.MossLight);
            m.HLine(0, 31, 1, l.Moss);
            int[] drips = [2, 3, 7, 11, 12, 18, 23, 24, 29];
            // Even columns get a drip two pixels long. Odd ones get one pixel, since StoneLight is
            // the slab's own face colour.
            foreach (var x in drips) { m[x, 2] = l.Moss; m[x, 3] = x % 2 == 0 ? l.Moss : l.StoneLight; }
            m[5, 0] = l.Moss; m[15, 0] = l.Moss; m[26, 0] = l.Moss;
        }
        return m;
    }

    private static Pixmap Ladder(TileLook l, bool top)
    {
        var m = new Pixmap(Size, Size);
        // The top piece starts its rails at row 8 to leave space for the landing.
        var from = top ? 8 : 0;
        m.Fill(6, from, 3, Size - from, l.Wood1);
        m.Fill(23, from, 3, Size - from, l.Wood1);
        m.VLine(6, from, Size - 1, l.Wood2);
        m.VLine(23, from, Size - 1, l.Wood2);
        // Rungs fall on rows 4, 12, 20 and 28, or from 12 on for the top piece. They share the
        // same rows, and the spacing of 8 carries on into the tile below.
        for (var y = from + 4; y < Size; y += 8)
        {
            m.HLine(9, 22, y, l.Wood2);
            m.HLine(9, 22, y + 1, l.Wood0);
        }
        if (top)
        {
            // The landing at the ladder's top: a plank on two brackets.
            m.Fill(0, 0, 32, 6, l.Wood1);
            m.HLine(0, 31, 0, l.Wood2);
            m.HLine(0, 31, 5, l.Wood0);
            m[7, 2] = l.Metal1; m[24, 2] = l.Metal1; m[15, 3] = l.Wood0; m[16, 3] = l.Wood0;
            m.Line(0, 6, 5, 11, l.Wood0, 2);
            m.Line(31, 6, 26, 11, l.Wood0, 2);
        }
        return m;
    }

    private static Pixmap Rope(TileLook l)
    {
        // Three twisted strands, six pixels wide, repeating every four rows so that it tiles.
        var m = new Pixmap(Size, Size);
        for (var y = 0; y < Size; y++)
        {
            m.HLine(13, 18, y, l.Wood2);
            m[13, y] = l.Wood1;
            m[18, y] = l.Wood0;
            // The twist moves one pixel right per row and starts over after four. At k = 3 the
            // last strand pixel is column 18, so it never leaves the rope, and 32 rows hold
            // exactly eight turns.
            var k = y % 4;
            m[13 + k, y] = l.Wood0;
            m[14 + k, y] = l.StoneHigh;
            m[15 + k, y] = l.StoneLight;
        }
        return m;
    }

    private static Pixmap Slide(TileLook l)
    {
        // A polished pole down a groove in the wall.
        var m = new Pixmap(Size, Size);
        // The groove covers columns 10 to 21; the pole, drawn over it, takes 13 to 18 and leaves a
        // dark gap on both sides.
        m.Fill(10, 0, 12, Size, l.Back1);
        m.VLine(10, 0, Size - 1, l.Mortar);
        m.VLine(21, 0, Size - 1, l.Mortar);
        m.Fill(13, 0, 6, Size, l.Metal1);
        m.VLine(13, 0, Size - 1, l.Metal0);
        m.VLine(14, 0, Size - 1, l.Metal2);
        m.VLine(15, 0, Size - 1, l.Metal2);
        m.VLine(18, 0, Size - 1, l.Metal0);
        // Glints at rows 6 and 22 are 16 apart, so they stay evenly spaced when slides are
        // stacked.
        for (var y = 6; y < Size; y += 16) { m[15, y] = White; m[14, y + 1] = White; }
        return m;
    }

    private static Pixmap Belt(TileLook l, int shift)
    {
        var m = new Pixmap(Size, Size, l.Back0);
        // The machinery under the belt.
        m.Fill(0, 12, 32, 20, l.Metal0);
        m.HLine(0, 31, 12, l.Metal1);
        // The rollers ignore the shift and stand still while the belt above them moves.
        for (var x = 3; x < Size; x += 8) { m.Disc(x + 0.5, 22.5, 3.2, l.Metal1); m.Disc(x + 0.5, 22.5, 1.2, l.Back0); }
        m.HLine(0, 31, 31, l.Mortar);
        // The belt with chevrons that move by `shift` pixels a frame.
        m.Fill(0, 0, 32, 11, l.StoneDark);
        m.HLine(0, 31, 0, l.Metal2);
        m.HLine(0, 31, 10, l.Mortar);
        var dir = shift >= 0 ? 1 : -1;
        // Covers more than the tile's width. Since columns wrap at 32, the chevrons at c = -16 and
        // c = 16 land on the same pixels, and the repeat changes nothing.
        for (var c = -16; c < 48; c += 8)
        {
            var x0 = c + shift;
            for (var j = 0; j < 7; j++)
            {
                // Distance from the middle row: 3, 2, 1, 0, 1, 2, 3. It bends the stroke into a
                // chevron with its tip at x0.
                var bend = Math.Abs(j - 3);
                var x = dir > 0 ? x0 - bend : x0 + bend;
                // C# keeps the sign of a remainder, so the size is added before the second one: x
                // = -19 gives -19, then 13. A chevron leaving one edge thus comes back in at the
                // other.
                var wx = ((x % Size) + Size) % Size;
                m[wx, 2 + j] = l.Glow1;
                m[(wx + 1) % Size, 2 + j] = l.Glow0;
            }
        }
        return m;
    }

    private static Pixmap Brick(TileLook l)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        // The face has the same colour as Block's light edges, so these bricks show no light bevel
        // and stand out from Wall by their paler face.
        Block(m, 0, 0, 15, 15, l, l.StoneLight, 31);
        // The right-hand bricks run to column 31 with no mortar beside them, so between adjoining
        // tiles just their dark edge marks the joint.
        Block(m, 16, 0, 16, 15, l, l.StoneLight, 32);
        Block(m, 0, 16, 7, 15, l, l.StoneLight, 33);
        Block(m, 8, 16, 15, 15, l, l.StoneLight, 34);
        Block(m, 24, 16, 8, 15, l, l.StoneLight, 35);
        return m;
    }

    private static Pixmap Flicker(TileLook l)
    {
        // A slab of glowing crystal; the game varies its transparency.
        var m = new Pixmap(Size, Size, l.Glow0);
        // The border takes the outermost pixels, and the light edges below start at 1 to stay
        // inside it.
        m.Frame(0, 0, 32, 32, l.Mortar);
        m.HLine(1, 30, 1, l.Glow1);
        m.VLine(1, 1, 30, l.Glow1);
        m.Line(4, 27, 14, 5, l.Glow1);
        m.Line(12, 28, 25, 4, l.Glow1);
        m.Line(22, 28, 28, 14, l.Glow1);
        m[6, 6] = White; m[7, 5] = White; m[24, 22] = White;
        return m;
    }

    private static Pixmap AnkhFloor(TileLook l)
    {
        var m = new Pixmap(Size, Size, l.Mortar);
        Block(m, 0, 0, 32, 32, l, l.StoneLight, 41);
        // Gold comes straight from the palette and not from the look, so the ankh and its frames
        // keep their colour in both levels.
        m.Frame(2, 2, 28, 28, Gold);
        m.Frame(3, 3, 26, 26, GoldDark);
        // The foot ends on row 28, the bottom edge of the inner frame; both are GoldDark there, so
        // they merge.
        ObjectArt.DrawAnkh(m, 16, 16, GoldDark, Gold);
        return m;
    }

    private static Pixmap Exit(TileLook l)
    {
        // A passage in an arched stone frame, with light from the next room at its far end.
        var m = new Pixmap(Size, Size, l.Mortar);
        Block(m, 0, 0, 32, 32, l, l.Stone, 51);
        // Each arch is an ellipse for the curve and a rectangle from its centre line down. They
        // are painted from the outside in, each smaller than the last, which leaves a stone rim
        // and then makes the passage seem to recede.
        m.Ellipse(16, 12, 12.5, 9.5, l.StoneHigh);
        m.Fill(3, 12, 26, 20, l.StoneHigh);
        m.Ellipse(16, 12, 11, 8, Ink);
        m.Fill(5, 12, 22, 20, Ink);
        m.Ellipse(16, 15, 6, 5, l.Back1);
        m.Fill(10, 15, 12, 17, l.Back1);
        m.Ellipse(16, 17, 3, 3, l.Glow0);
        m.Fill(13, 17, 6, 15, l.Glow0);
        m.VLine(15, 16, 31, l.Glow1);
        m.VLine(16, 16, 31, l.Glow1);
        // Drawn after the light so that this line crosses it near the floor.
        m.HLine(5, 26, 29, l.StoneDark);
        m.HLine(3, 28, 31, l.StoneLight);
        m[16, 2] = l.Glyph; m[15, 3] = l.Glyph; m[17, 3] = l.Glyph; m[16, 4] = l.Glyph;
        return m;
    }

    private static Pixmap Background(TileLook l, int variant)
    {
        var m = new Pixmap(Size, Size, l.Back0);
        for (var row = 0; row < 2; row++)
        {
            // The second row is offset by half a stone: x = -16 and x = 16 are both clipped to 16
            // pixels, one at each edge.
            var offset = row % 2 == 0 ? 0 : -16;
            for (var x = offset; x < Size; x += 32)
            {
                var bx = Math.Max(0, x);
                var bw = Math.Min(x + 32, Size) - bx;
                m.Fill(bx, row * 16, bw - 1, 15, l.Back1);
                // HLine includes its end column, so bx + bw - 2 is the stone's last pixel and the
                // joint beside it stays Back0.
                m.HLine(bx, bx + bw - 2, row * 16, l.Back2);
            }
        }
        if (variant == 2)
        {
            // Worn carvings: an eye over water, barely lighter than the wall.
            m.Ellipse(16, 9, 7, 3.5, l.Back2);
            m.Ellipse(16, 9, 5, 2, l.Back1);
            m.Disc(16, 9, 1.5, l.Back2);
            // x / 3 % 2 flips every three columns, so the line steps between rows 22 and 23 like
            // small waves.
            for (var x = 8; x < 25; x++) m[x, 22 + (x / 3 % 2)] = l.Back2;
            for (var x = 8; x < 25; x++) m[x, 26 + (x / 3 % 2)] = l.Back2;
        }
        if (variant == 1)
        {
            // Roots and cobweb threads for variety.
            m.Line(4, 1, 6, 6, l.Back2);
            m.Line(25, 19, 27, 24, l.Back2);
            m[20, 6] = l.Moss; m[21, 7] = l.Moss; m[9, 24] = l.Moss;
        }
        return m;
    }
}
