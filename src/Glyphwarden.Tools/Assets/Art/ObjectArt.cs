using Glyphwarden.Tools.Assets.Images;
using static Glyphwarden.Tools.Assets.Images.Palette;

namespace Glyphwarden.Tools.Assets.Art;

/// <summary>Pickups, doors, enemies, hazards and effects.</summary>
public static class ObjectArt
{
    public static IEnumerable<GeneratedPicture> All()
    {
        yield return new("key", Key());
        yield return new("door_closed", DoorClosed(), Pivot: (0.5, 0.0));
        // Each colour has a shape of its own as well, so that keys and doors tell apart without colour:
        // the key's bow and the door's lock plate are a circle (white), a triangle (red), a square
        // (blue) or a diamond (green).
        foreach (var colour in Colours)
        {
            yield return new($"key_{colour}", Key(colour));
            yield return new($"door_closed_{colour}", DoorClosed(colour), Pivot: (0.5, 0.0));
            yield return new($"door_open_{colour}", DoorOpen(colour), Pivot: (0.5, 0.0));
        }
        yield return new("door_open", DoorOpen(), Pivot: (0.5, 0.0));
        yield return new("scroll", Scroll());
        yield return new("diamond", Diamond());
        yield return new("sword", Sword());
        yield return new("mace", Mace());
        yield return new("torch", Torch());
        yield return new("ankh", Ankh());
        yield return GeneratedPicture.Animation("enemy_walk", Enumerable.Range(0, 4).Select(Beetle).ToArray(), 8, true);
        yield return new("skull", Skull());
        yield return GeneratedPicture.Animation("flame", Enumerable.Range(0, 4).Select(Flame).ToArray(), 10, true);
        yield return new("chain", Chain());
        yield return GeneratedPicture.Animation("death_effect", Enumerable.Range(0, DeathFrames).Select(Death).ToArray(), DeathFrames / 0.8, false);
        yield return new("darkness", Darkness());
        // The heads-up display shows the carried items with the same pictures as the pickups.
        yield return new("item_key", Key());
        foreach (var colour in Colours) yield return new($"item_key_{colour}", Key(colour));
        yield return new("item_mace", Mace());
        yield return new("item_sword", Sword());
        yield return new("item_torch", Torch());
    }

    /// <summary>
    /// Must be at least 2, because Death divides by DeathFrames - 1 to get its progress.
    /// </summary>
    public const int DeathFrames = 8;

    /// <summary>The key and door colours in the order of their numbers, as the pictures name them.</summary>
    public static readonly string[] Colours = ["white", "red", "blue", "green"];

    /// <summary>The colour's shape, bright on a dark rim, centred on (cx, cy) and about 2r across.</summary>
    private static void Symbol(Pixmap m, string colour, double cx, double cy, double r, byte rim, byte face)
    {
        void Shape(double e, byte c)
        {
            switch (colour)
            {
                case "red": m.Polygon(c, (cx, cy - r - e), (cx + r + e, cy + r + e * 0.6), (cx - r - e, cy + r + e * 0.6)); break;
                case "blue": m.Fill((int)Math.Round(cx - r - e), (int)Math.Round(cy - r - e), (int)Math.Round(2 * (r + e)) + 1, (int)Math.Round(2 * (r + e)) + 1, c); break;
                case "green": m.Polygon(c, (cx, cy - r - e - 1), (cx + r + e + 1, cy), (cx, cy + r + e + 1), (cx - r - e - 1, cy)); break;
                default: m.Disc(cx, cy, r + e, c); break;
            }
        }
        Shape(1.2, rim);
        Shape(0, face);
    }

    private static Pixmap Key(string colour)
    {
        var m = new Pixmap(32, 32);
        m.Fill(16, 15, 13, 3, Grey6);
        m.HLine(16, 28, 15, White);
        m.HLine(16, 28, 17, Grey4);
        m.Fill(22, 18, 2, 4, Grey5);
        m.Fill(26, 18, 3, 5, Grey5);
        m.Fill(14, 14, 3, 5, Grey5);
        // The bow is the colour's shape, with a hole for a string.
        Symbol(m, colour, 8.5, 16, 6, Grey3, White);
        m.Disc(8.5, 16.5, 1.6, Clear);
        m.Outline(Ink);
        return m;
    }

    /// <summary>The open door keeps its colour's sign, hung at the top of the doorway.</summary>
    private static Pixmap DoorOpen(string colour)
    {
        var m = DoorOpen();
        m.Fill(10, 8, 18, 18, Grey2);
        m.Frame(10, 8, 18, 18, Ink);
        Symbol(m, colour, 18.5, 16.5, 6, Ink, White);
        return m;
    }

    private static Pixmap DoorClosed(string colour)
    {
        var m = DoorClosed();
        // The lock plate gives way to a plaque with the colour's shape above the keyhole.
        m.Fill(6, 19, 20, 20, Grey2);
        m.Frame(6, 19, 20, 20, Ink);
        Symbol(m, colour, 15.5, 28.5, 6.5, Ink, White);
        m.Fill(15, 41, 2, 4, Ink);
        return m;
    }

    /// <summary>Radius of the clear circle round the character, and where the dark is whole, in pixels.</summary>
    public const int DarknessClear = 64, DarknessDark = (int)(Glyphwarden.Level.Darkness.LightRadius * 32);

    /// <summary>How dark the dark is beyond the light: fifteen pixels in sixteen.</summary>
    public const double DarknessFloor = 15 / 16.0;

    /// <summary>
    /// Twice the virtual screen, so that it covers the screen wherever the character stands on it: nearly
    /// opaque dark (one pixel in sixteen clear) with a clear circle at its centre, its edge softened by an ordered dither (the palette has no
    /// half-transparent colours), so that about three tiles round the character can be seen.
    /// </summary>
    private static Pixmap Darkness()
    {
        int[] bayer = [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];
        var m = new Pixmap(1280, 720, Ink);
        const int cx = 640, cy = 360;
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++)
            {
                var dx = x - cx + 0.5;
                var dy = y - cy + 0.5;
                var r = Math.Sqrt(dx * dx + dy * dy);
                // 0 at the clear circle's edge, rising to the dark's floor: beyond the light one pixel in
                // sixteen stays clear, so the room's rock and ledges show faintly through the dark.
                var dark = Math.Clamp((r - DarknessClear) / (DarknessDark - DarknessClear), 0, DarknessFloor);
                if (dark * 16 <= bayer[(y & 3) * 4 + (x & 3)]) m[x, y] = Clear;
            }
        return m;
    }

    private static Pixmap Key()
    {
        var m = new Pixmap(32, 32);
        m.Ring(10, 16, 3, 6.5, Grey6);
        // Repaints the outer band of the ring above, from radius 5.2 to 6.5, leaving the lighter
        // colour inside as a bevel.
        m.Ring(10, 16, 5.2, 6.5, Grey4);
        m[7, 12] = White; m[6, 13] = White; m[8, 12] = White;
        m.Fill(16, 15, 13, 3, Grey6);
        m.HLine(16, 28, 15, White);
        m.HLine(16, 28, 17, Grey4);
        m.Fill(22, 18, 2, 4, Grey5);
        m.Fill(26, 18, 3, 5, Grey5);
        m.Fill(15, 14, 2, 5, Grey5);
        m.Outline(Ink);
        return m;
    }

    private static Pixmap DoorClosed()
    {
        var m = new Pixmap(32, 64);
        // Has to come first, since DoorFrame fills the whole canvas and would wipe out anything
        // drawn earlier.
        DoorFrame(m);
        m.Fill(4, 6, 24, 58, Grey5);
        // Gives seams at x = 4, 10, 16 and 22, which split the 24-pixel leaf into four boards,
        // each with a dark line and a light one beside it.
        for (var x = 4; x < 28; x += 6)
        {
            m.VLine(x, 6, 63, Grey4);
            m.VLine(x + 1, 6, 63, Grey6);
        }
        foreach (var y in new[] { 14, 46 })
        {
            m.Fill(4, y, 24, 3, Grey3);
            m.HLine(4, 27, y, Grey5);
            m[6, y + 1] = White; m[25, y + 1] = White;
        }
        // Lock plate with keyhole.
        m.Fill(20, 28, 6, 9, Grey6);
        m.Frame(20, 28, 6, 9, Grey3);
        m.Disc(23, 31.5, 1.3, Ink);
        m.VLine(23, 32, 34, Ink);
        m.Outline(Ink);
        return m;
    }

    private static Pixmap DoorOpen()
    {
        var m = new Pixmap(32, 64);
        DoorFrame(m);
        // Covers the same 24 x 58 area as the leaf in DoorClosed, so the opening matches the door
        // that filled it.
        m.Fill(4, 6, 24, 58, Ink);
        m.Fill(4, 6, 24, 2, Grey1);
        // The leaf swung inward, seen edge on at the left.
        m.Polygon(Grey5, (4, 6), (10, 10), (10, 60), (4, 64));
        m.VLine(4, 6, 63, Grey6);
        m.Line(5, 16, 9, 18, Grey3);
        m.Line(5, 48, 9, 48, Grey3);
        m.Outline(Ink);
        return m;
    }

    /// <summary>
    /// Expects a 32 x 64 canvas and overwrites all of it. The inner frame runs one pixel outside
    /// the opening at (4, 6); its bottom edge, on row 63, is later covered by the leaf or the dark
    /// opening.
    /// </summary>
    private static void DoorFrame(Pixmap m)
    {
        m.Fill(0, 0, 32, 64, Grey4);
        m.Fill(0, 0, 32, 5, Grey6);
        m.HLine(0, 31, 0, White);
        m.VLine(0, 0, 63, Grey6);
        m.VLine(31, 0, 63, Grey3);
        m.Fill(13, 1, 6, 3, Grey5);
        m[16, 2] = White;
        m.Frame(3, 5, 26, 59, Grey3);
    }

    private static Pixmap Scroll()
    {
        var m = new Pixmap(32, 32);
        m.Fill(7, 9, 18, 15, Skin);
        m.HLine(7, 24, 9, Earth3);
        m.HLine(7, 24, 23, Earth3);
        // Draws three lines of writing, at y = 12, 15 and 18; the next step, 21, is past the
        // limit.
        for (var y = 12; y <= 20; y += 3) m.HLine(10, 21, y, Earth2);
        // The rolled ends go over the sheet so that they hide its left and right edges.
        m.Fill(4, 7, 4, 19, Earth3);
        m.VLine(4, 7, 25, Skin);
        m.Fill(24, 7, 4, 19, Earth3);
        m.VLine(27, 7, 25, Earth2);
        m.Fill(3, 6, 2, 2, Earth1); m.Fill(3, 25, 2, 2, Earth1);
        m.Fill(27, 6, 2, 2, Earth1); m.Fill(27, 25, 2, 2, Earth1);
        m.Disc(16, 23.5, 3, Red1);
        m[15, 22] = Orange;
        m.Line(14, 26, 12, 29, Red1, 2);
        m.Line(18, 26, 20, 29, Red1, 2);
        m.Outline(Ink);
        return m;
    }

    private static Pixmap Diamond()
    {
        var m = new Pixmap(32, 32);
        // The whole stone is laid down first, so any gap between the facets below shows Blue2 and
        // not a hole.
        m.Polygon(Blue2, (16, 27), (4, 13), (9, 7), (23, 7), (28, 13));
        m.Polygon(Sky, (16, 27), (9, 13), (23, 13));
        m.Polygon(Ice, (9, 7), (16, 7), (12, 13), (4, 13));
        m.Polygon(Sky, (16, 7), (23, 7), (28, 13), (20, 13));
        m.HLine(5, 27, 13, Ice);
        m.Line(16, 27, 12, 13, Blue1);
        m.Line(16, 27, 20, 13, Sky);
        m[10, 9] = White; m[11, 9] = White; m[10, 10] = White;
        m[25, 4] = White; m[25, 3] = Ice; m[25, 5] = Ice; m[24, 4] = Ice; m[26, 4] = Ice;
        m.Outline(Ink);
        return m;
    }

    private static Pixmap Sword()
    {
        var m = new Pixmap(32, 32);
        m.Line(11, 21, 26, 6, Grey5, 3);
        m.Line(11, 20, 25, 6, White);
        m.Line(12, 22, 26, 8, Grey4);
        m[27, 5] = Grey6; m[26, 5] = Grey6;
        m.Line(6, 16, 16, 26, GoldDark, 2);
        m.Line(7, 16, 16, 25, Gold);
        // Drawn after the guard, so the grip covers the point where the two cross.
        m.Line(10, 22, 5, 27, Earth1, 3);
        m.Disc(4.5, 27.5, 2, Gold);
        m[4, 27] = Amber;
        m.Outline(Ink);
        return m;
    }

    private static Pixmap Mace()
    {
        var m = new Pixmap(32, 32);
        m.Line(6, 27, 17, 16, Earth1, 3);
        m.Line(6, 26, 16, 16, Earth2);
        m.Fill(4, 26, 4, 4, Earth0);
        // Spikes first, then the iron head over them.
        foreach (var (dx, dy) in new[] { (0, -9), (9, 0), (0, 9), (-9, 0), (6, -6), (6, 6), (-6, 6), (-6, -6) })
            m.Line(21, 11, 21 + dx, 11 + dy, Grey5);
        // The disc hides the inner 6 pixels of the spikes. A straight spike is 9 long, so about 3
        // pixels stick out; the right one ends at x = 30, which leaves a column for the outline.
        m.Disc(21, 11, 6, Grey4);
        m.Disc(19.5, 9.5, 3, Grey5);
        m[18, 8] = White; m[19, 8] = Grey6;
        m.Outline(Ink);
        return m;
    }

    private static Pixmap Torch()
    {
        var m = new Pixmap(32, 32);
        m.Line(12, 29, 18, 14, Earth1, 3);
        m.Line(12, 28, 17, 14, Earth2);
        m.Fill(16, 12, 6, 4, Earth3);
        m.HLine(16, 21, 13, Earth0);
        // The flame layers go from the largest to the smallest; in reverse order the red one would
        // cover the others.
        m.Polygon(Red1, (14, 12), (19, 1), (21, 6), (25, 4), (24, 12));
        m.Polygon(Orange, (16, 12), (19, 4), (21, 8), (23, 7), (22, 12));
        m.Polygon(Amber, (18, 12), (20, 7), (21, 12));
        m[20, 11] = Gold;
        m.Outline(Ink);
        return m;
    }

    private static Pixmap Ankh()
    {
        var m = new Pixmap(32, 32);
        DrawAnkh(m, 16, 16, GoldDark, Gold);
        m[14, 5] = White;
        m.Outline(Ink);
        return m;
    }

    /// <summary>An ankh of about 16 x 26 pixels centred on (cx, cy).</summary>
    public static void DrawAnkh(Pixmap m, int cx, int cy, byte dark, byte light)
    {
        // With cy = 16 the loop starts at row 4 and the foot ends at row 28. Light shapes come
        // first and dark edges over them. No outline is added, because AnkhFloor draws this on an
        // opaque tile.
        m.Ring(cx, cy - 6.5, 3, 5.5, light);
        m.Ring(cx, cy - 6.5, 4.6, 5.5, dark);
        m.Fill(cx - 8, cy - 1, 16, 4, light);
        m.HLine(cx - 8, cx + 7, cy + 2, dark);
        m.Fill(cx - 2, cy - 1, 4, 14, light);
        m.VLine(cx + 1, cy + 1, cy + 12, dark);
        m.Fill(cx - 3, cy + 11, 6, 2, dark);
    }

    /// <summary>A scarab beetle walking right; its six legs move in two sets.</summary>
    private static Pixmap Beetle(int frame)
    {
        // The beetle is drawn on a wider canvas and shifted 2 pixels left by the crop: the horn's
        // tip moves from x = 31 to 29. Outlining after the crop leaves room for the line in front
        // of the horn.
        var body = new Pixmap(34, 32);
        DrawBeetle(body, frame);
        var m = body.Crop(2, 0, 32, 32);
        m.Outline(Ink);
        return m;
    }

    private static void DrawBeetle(Pixmap m, int frame)
    {
        // The body rises one pixel in frames 1 and 3, while the legs keep their height, which
        // gives the walk its bob.
        var lift = frame % 2 == 0 ? 0 : 1;
        var swing = frame switch { 0 => 2, 1 => 0, 2 => -2, _ => 0 };
        // Legs, in two alternating sets.
        for (var k = 0; k < 3; k++)
        {
            var x = 9 + k * 7;
            // The middle leg swings against the outer two. In frame 0 the feet stand at x = 11, 14
            // and 25, in frame 2 at 7, 18 and 21; frames 1 and 3 pass through the middle.
            var s = k % 2 == 0 ? swing : -swing;
            m.Line(x, 22, x + s - 2, 27, Plum, 2);
            m.Line(x + s - 2, 27, x + s, 29, Plum);
        }
        // The shell is painted after the legs to cover their upper ends.
        m.Ellipse(15, 18 - lift, 11, 8, Violet);
        m.Ellipse(15, 17 - lift, 9, 6, Plum);
        m.Ellipse(13, 14 - lift, 6, 3, Violet);
        m.VLine(15, 11 - lift, 24 - lift, Plum);
        m[10, 12 - lift] = Sky; m[11, 12 - lift] = Ice;
        m.HLine(4, 26, 24 - lift, Plum);
        // The head with its horn and glowing eye.
        m.Ellipse(27, 19 - lift, 4, 4, Plum);
        m[28, 17 - lift] = Gold; m[29, 17 - lift] = Amber;
        m.Line(29, 15 - lift, 31, 12 - lift, Plum);
    }

    private static Pixmap Skull()
    {
        var m = new Pixmap(32, 32);
        m.Ellipse(16, 13, 11, 10, Grey6);
        m.Fill(9, 18, 14, 8, Grey6);
        m.Ellipse(14, 10, 6, 5, White);
        m.Fill(10, 24, 12, 4, Grey5);
        m.Ellipse(11.5, 16, 3, 3.2, Ink);
        m.Ellipse(20.5, 16, 3, 3.2, Ink);
        // The red glints must follow the Ink sockets, which would otherwise cover them.
        m[11, 15] = Red1;
        m[20, 15] = Red1;
        m.Polygon(Grey2, (16, 19), (14, 23), (18, 23));
        for (var x = 11; x <= 20; x += 3) m.VLine(x, 24, 27, Grey3);
        m.HLine(8, 9, 22, Grey4);
        m.Outline(Ink);
        return m;
    }

    /// <summary>A flame in four frames: each layer sways with its own phase.</summary>
    private static Pixmap Flame(int frame)
    {
        var m = new Pixmap(32, 32);
        // A quarter turn per frame, so a fifth frame would equal the first and the loop closes
        // without a jump.
        var a = frame * Math.PI / 2;
        double Sway(double phase, double amount) => amount * Trig.Sin(a + phase);
        // Just the tips sway; the points at the base stay fixed. Sway(0, 1) gives 0, 1, 0 and -1
        // over the four frames.
        m.Polygon(Red1, (5, 31), (7, 18), (10 + Sway(0, 1), 10), (13, 16), (16 + Sway(1, 2), 1 + Sway(2, 1)),
            (20, 13), (23 + Sway(3, 1.5), 7), (25, 18), (27, 31));
        m.Polygon(Orange, (8, 31), (10, 21), (13 + Sway(1, 1), 15), (16 + Sway(2, 1.5), 7), (19, 16), (21 + Sway(0, 1), 13), (24, 31));
        m.Polygon(Amber, (11, 31), (13, 23), (16 + Sway(3, 1), 14), (19, 23), (21, 31));
        m.Ellipse(16, 27, 4, 4, Gold);
        m.Fill(5, 30, 23, 2, Red0);
        // A loose spark that jumps through (8, 4), (12, 7), (16, 4) and (20, 7).
        m[8 + frame * 4, 4 + frame % 2 * 3] = Amber;
        m.Outline(Ink);
        return m;
    }

    /// <summary>A hanging chain: an open link and a side-on link each half tile, so it tiles downwards.</summary>
    private static Pixmap Chain()
    {
        var m = new Pixmap(32, 32);
        for (var y = 0; y < 32; y += 16)
        {
            // The ring takes rows 0 to 8 of its half and the side-on link rows 9 to 15, so the
            // next link starts directly below.
            m.Ring(16, y + 4.5, 2.5, 4.5, Grey4);
            m[14, y + 1] = Grey6;
            m[13, y + 2] = Grey5;
            m.Fill(15, y + 9, 3, 7, Grey3);
            m.VLine(15, y + 9, y + 15, Grey5);
        }
        m.Outline(Ink);
        return m;
    }

    /// <summary>The death effect: a flash, a ring of sparks flying out, and a puff that shrinks away.</summary>
    private static Pixmap Death(int frame)
    {
        var m = new Pixmap(48, 48);
        // Progress from 0 in the first frame to 1 in the last. Without the cast, integer division
        // would give 0 for every frame but the last.
        var t = (double)frame / (DeathFrames - 1);
        if (frame < 2) m.Disc(24, 24, 6 + frame * 4, frame == 0 ? White : Gold);
        var puff = 10 * (1 - t);
        // The puff's radius falls from 10 to 0; frame 6 still draws about 1.4, and frame 7 draws
        // none.
        if (puff > 1) { m.Disc(24, 26, puff, Grey4); m.Disc(22, 24, puff * 0.6, Grey5); }
        // The ring grows from radius 6 to 22, so its sparks end near x = 46, still inside the
        // 48-pixel canvas.
        var r = 6 + 16 * t;
        for (var k = 0; k < 10; k++)
        {
            // Ten sparks 36 degrees apart; adding t turns the ring by up to one radian as it
            // grows.
            var ang = k * 2 * Math.PI / 10 + t;
            var x = 24 + r * Trig.Cos(ang);
            var y = 24 + r * Trig.Sin(ang);
            var size = frame < DeathFrames - 2 ? 2.2 : 1.2;
            m.Disc(x, y, size, k % 2 == 0 ? Aqua : Amber);
        }
        // The last frame has just the small sparks, and goes without the dark outline.
        if (frame < DeathFrames - 1) m.Outline(Ink);
        return m;
    }
}
