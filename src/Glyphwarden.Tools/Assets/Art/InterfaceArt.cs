/*
 * Draws the user interface's pictures pixel by pixel in palette colours and hands them out under
 * the names they are stored by. All is the way in: it calls one drawing method per picture, or per
 * state of it, and yields each result as it is asked for, so every enumeration draws afresh. The
 * methods share no changing state; each makes its own Pixmap and paints it back to front, so the
 * order of the calls decides what stays visible. Outlines and outer frames mostly come last, to
 * close round what is already there. The banners also borrow pictures by name from TileArt,
 * CharacterArt and ObjectArt.
 */
using Glyphwarden.Tools.Assets.Images;
using static Glyphwarden.Tools.Assets.Images.Palette;

namespace Glyphwarden.Tools.Assets.Art;

/// <summary>On-screen controls, panels, widgets, icons, banners and the logo.</summary>
public static class InterfaceArt
{
    /// <summary>
    /// Sets only the canvas. The discs and glyphs use fixed coordinates round the centre (24, 24),
    /// so another size means redrawing them too.
    /// </summary>
    public const int ControlSize = 48;

    public static IEnumerable<GeneratedPicture> All()
    {
        // Each glyph is a method taking the picture, a colour and a downward shift, so Control can
        // draw both states with the same shape.
        foreach (var (name, glyph) in new (string, Action<Pixmap, byte, int>)[]
                 { ("left", Left), ("right", Right), ("up", Up), ("down", Down), ("jump", Jump), ("pause", Pause) })
        {
            yield return new($"ui_{name}", Control(glyph, pressed: false));
            yield return new($"ui_{name}_pressed", Control(glyph, pressed: true));
        }
        yield return new("ui_panel", Panel(320, 200));
        yield return new("ui_button", Button(pressed: false));
        yield return new("ui_button_pressed", Button(pressed: true));
        yield return new("ui_slider_track", SliderTrack());
        yield return new("ui_slider_knob", SliderKnob());
        yield return new("ui_input", Input());
        yield return new("ui_slot", Slot());
        yield return new("ui_plate", Plate(186, 22));
        yield return new("ui_name_plate", Plate(320, 32));
        // The fade between rooms: one dark cell, stretched over the screen.
        yield return new("ui_fade", new Pixmap(4, 4, Ink));
        yield return new("ui_music_on", MusicIcon(on: true));
        yield return new("ui_music_off", MusicIcon(on: false));
        yield return new("ui_sound_on", SoundIcon(on: true));
        yield return new("ui_sound_off", SoundIcon(on: false));
        for (var k = 0; k < 3; k++) yield return new($"banner_{k}", Banner(k));
        // Eight 16-pixel frames make a strip 128 wide; at 12 frames a second the light goes round
        // in two thirds of a second.
        yield return GeneratedPicture.Animation("loading", Enumerable.Range(0, 8).Select(Loading).ToArray(), 12, true);
        yield return new("saving", Saving());
        yield return new("logo", Logo());
    }

    /// <summary>
    /// Draws a round button and has the glyph painted on its face. The glyph must come before the
    /// outline, and has to move with the face by the same drop.
    /// </summary>
    private static Pixmap Control(Action<Pixmap, byte, int> glyph, bool pressed)
    {
        var m = new Pixmap(ControlSize, ControlSize);
        // Pressing moves the face from row 24 to row 26, exactly where the raised button has its
        // shadow disc. The lowest edge therefore stays put, and the pressed state needs no shadow.
        var drop = pressed ? 2 : 0;
        if (!pressed) m.Disc(24, 26, 21, Grey1);
        m.Disc(24, 24 + drop, 21, pressed ? Grey3 : Grey4);
        m.Disc(24, 24 + drop, 19, pressed ? Grey1 : Grey2);
        m.Ring(24, 24 + drop, 17, 19, pressed ? Grey2 : Grey3);
        m[15, 10 + drop] = Grey5; m[14, 11 + drop] = Grey5; m[16, 9 + drop] = Grey5;
        glyph(m, pressed ? Aqua : White, drop);
        m.Outline(Ink);
        return m;
    }

    private static void Right(Pixmap m, byte c, int d) => m.Polygon(c, (18, 13 + d), (33, 24 + d), (18, 35 + d));
    /// <summary>
    /// Right mirrored about x = 24: 18 becomes 30 and 33 becomes 15.
    /// </summary>
    private static void Left(Pixmap m, byte c, int d) => m.Polygon(c, (30, 13 + d), (15, 24 + d), (30, 35 + d));
    private static void Up(Pixmap m, byte c, int d) => m.Polygon(c, (13, 31 + d), (24, 15 + d), (35, 31 + d));
    /// <summary>
    /// Up mirrored about y = 24: 31 becomes 17 and 15 becomes 33.
    /// </summary>
    private static void Down(Pixmap m, byte c, int d) => m.Polygon(c, (13, 17 + d), (24, 33 + d), (35, 17 + d));

    /// <summary>
    /// Two equal chevrons, the second 9 pixels below the first.
    /// </summary>
    private static void Jump(Pixmap m, byte c, int d)
    {
        m.Polygon(c, (14, 24 + d), (24, 13 + d), (34, 24 + d), (29, 24 + d), (24, 19 + d), (19, 24 + d));
        m.Polygon(c, (14, 33 + d), (24, 22 + d), (34, 33 + d), (29, 33 + d), (24, 28 + d), (19, 33 + d));
    }

    private static void Pause(Pixmap m, byte c, int d)
    {
        // The bars fill columns 17 to 21 and 26 to 30, which leaves a gap of four and centres the
        // pair on the face.
        m.Fill(17, 14 + d, 5, 20, c);
        m.Fill(26, 14 + d, 5, 20, c);
    }

    /// <summary>A dark stone panel with a bevelled border and gold corner studs.</summary>
    private static Pixmap Panel(int w, int h)
    {
        var m = new Pixmap(w, h, Navy);
        // Each frame lies one pixel further in, so its width and height shrink by two each time.
        m.Frame(0, 0, w, h, Ink);
        m.Frame(1, 1, w - 2, h - 2, Grey4);
        m.Frame(2, 2, w - 4, h - 4, Grey3);
        m.Frame(3, 3, w - 6, h - 6, Grey2);
        // Recolours the top row of the frame that starts at (2, 2), so it has to follow that
        // frame.
        m.HLine(2, w - 3, 2, Grey5);
        // A faint diamond lattice, like the weave of a banner cloth.
        for (var y = 8; y < h - 8; y += 6)
            for (var x = 8 + y / 6 % 2 * 6; x < w - 8; x += 12)
                m[x, y] = Blue1;
        // The studs cover pixels 5 to 8 from the left and top. Starting at w - 9 and h - 9 mirrors
        // this: at a width of 320 the right studs take columns 311 to 314.
        foreach (var (x, y) in new[] { (5, 5), (w - 9, 5), (5, h - 9), (w - 9, h - 9) })
        {
            m.Fill(x, y, 4, 4, GoldDark);
            m[x, y] = Gold; m[x + 1, y] = Gold; m[x, y + 1] = Gold;
        }
        return m;
    }

    private static Pixmap Button(bool pressed)
    {
        const int w = 96, h = 24;
        var m = new Pixmap(w, h, Ink);
        // When pressed, the face starts one row lower but still ends at row 22, so the dark edge
        // above it grows to two rows and the picture keeps its size.
        var d = pressed ? 1 : 0;
        m.Fill(1, 1 + d, w - 2, h - 2 - d, pressed ? Blue1 : Blue2);
        m.HLine(2, w - 3, 1 + d, pressed ? Blue2 : Sky);
        if (!pressed) m.HLine(1, w - 2, h - 2, Blue1);
        m.VLine(1, 1 + d, h - 2, pressed ? Blue2 : Sky);
        m.VLine(w - 2, 1 + d, h - 2, Blue1);
        m[2, 2 + d] = Ice;
        return m;
    }

    private static Pixmap SliderTrack()
    {
        var m = new Pixmap(128, 8, Ink);
        m.Fill(1, 1, 126, 6, Grey1);
        m.HLine(1, 126, 1, Ink);
        m.HLine(2, 125, 6, Grey3);
        // Seven ticks, at 16 to 112, divide the 128 pixels into eight equal steps.
        for (var x = 16; x < 128; x += 16) m[x, 4] = Grey3;
        return m;
    }

    private static Pixmap SliderKnob()
    {
        var m = new Pixmap(12, 16, Ink);
        m.Fill(1, 1, 10, 14, Gold);
        m.VLine(1, 1, 14, Amber);
        m.HLine(1, 10, 1, Amber);
        // The dark edges start at 2, not 1, so the Amber corners at the top right and bottom left
        // survive.
        m.VLine(10, 2, 14, GoldDark);
        m.HLine(2, 10, 14, GoldDark);
        m.VLine(4, 4, 11, GoldDark);
        m.VLine(7, 4, 11, GoldDark);
        return m;
    }

    private static Pixmap Input()
    {
        var m = new Pixmap(160, 20, Grey4);
        m.Frame(0, 0, 160, 20, Ink);
        m.Fill(2, 2, 156, 16, Grey6);
        m.HLine(2, 157, 2, Grey5);
        m.VLine(2, 2, 17, Grey5);
        return m;
    }

    private static Pixmap Slot()
    {
        // Four one-pixel frames use up 4 pixels on each side, which leaves 28 x 28 for the
        // backing.
        var m = new Pixmap(36, 36);
        m.Frame(0, 0, 36, 36, Ink);
        m.Frame(1, 1, 34, 34, GoldDark);
        m.Frame(2, 2, 32, 32, Gold);
        m.Frame(3, 3, 30, 30, Ink);
        // A solid backing, light enough for the dark blue key and dark enough for the white one.
        m.Fill(4, 4, 28, 28, Grey4);
        m.Fill(4, 4, 28, 2, Grey3);
        return m;
    }

    /// <summary>
    /// A plate of the heads-up display (the counters, the room's name): the slots' frame round an
    /// opaque dark backing, drawn at the size it is shown.
    /// </summary>
    private static Pixmap Plate(int w, int h)
    {
        var m = new Pixmap(w, h);
        m.Frame(0, 0, w, h, Ink);
        m.Frame(1, 1, w - 2, h - 2, GoldDark);
        m.Frame(2, 2, w - 4, h - 4, Gold);
        m.Frame(3, 3, w - 6, h - 6, Ink);
        // What the four frames leave over: 178 x 14 for a plate of 186 x 22. Both sides must
        // exceed 8 for any backing to show.
        m.Fill(4, 4, w - 8, h - 8, Navy);
        return m;
    }

    private static Pixmap MusicIcon(bool on)
    {
        var m = new Pixmap(24, 24);
        var c = on ? White : Grey4;
        m.Ellipse(7, 18, 3.2, 2.5, c);
        m.Ellipse(17, 16, 3.2, 2.5, c);
        m.Fill(9, 5, 2, 13, c);
        m.Fill(19, 3, 2, 13, c);
        m.Polygon(c, (9, 5), (21, 2), (21, 6), (9, 9));
        // The cross goes on before the outline, so that the outline takes it in as well.
        if (!on) Cross(m);
        m.Outline(Ink);
        return m;
    }

    private static Pixmap SoundIcon(bool on)
    {
        var m = new Pixmap(24, 24);
        var c = on ? White : Grey4;
        m.Fill(3, 9, 4, 6, c);
        m.Polygon(c, (6, 9), (12, 4), (12, 20), (6, 15));
        if (on)
        {
            m.Ring(12, 12, 4, 5, c);
            m.Ring(12, 12, 7.5, 8.5, c);
            // The rings are whole circles round (12, 12), but only their right halves are wanted
            // as sound waves. The larger reaches left to 3.5, so clearing columns 3 to 11 removes
            // the rest. That wipes the speaker too, which is why it is drawn again below.
            m.Fill(3, 0, 9, 24, Clear);
            m.Fill(3, 9, 4, 6, c);
            m.Polygon(c, (6, 9), (12, 4), (12, 20), (6, 15));
        }
        else Cross(m);
        m.Outline(Ink);
        return m;
    }

    private static void Cross(Pixmap m)
    {
        m.Line(13, 8, 21, 16, Red1, 2);
        m.Line(21, 8, 13, 16, Red1, 2);
    }

    /// <summary>Start-screen banners: scenes of the adventure built from the game's own pictures.</summary>
    private static Pixmap Banner(int which)
    {
        const int w = 320, h = 96;
        // Pictures are looked up by name below, so renaming one in TileArt, CharacterArt or
        // ObjectArt makes the lookup throw here.
        var look = which == 2 ? TileLook.Level2 : TileLook.Level1;
        var tiles = TileArt.For(look).ToDictionary(t => t.Name, t => t.Image);
        var m = new Pixmap(w, h);
        for (var y = 0; y < h; y += 32)
            for (var x = 0; x < w; x += 32)
                m.Draw(tiles[(x / 32 + y / 32) % 3 == 0 ? "background_2" : "background"], x, y);
        // The floor starts at row 80, so only the top 16 rows of its tiles fall inside the banner.
        // The second variant comes at x = 32, 128 and 224.
        for (var x = 0; x < w; x += 32) m.Draw(tiles[x % 96 == 32 ? "floor_2" : "floor"], x, h - 16);
        var player = CharacterArt.All().ToDictionary(p => p.Name, p => p.Frames().First());
        var objects = ObjectArt.All().ToDictionary(p => p.Name, p => p.Frames().ToArray());
        switch (which)
        {
            case 0:
                m.Draw(tiles["wall_3"], 16, 16);
                m.Draw(tiles["ladder"], 224, 16);
                m.Draw(tiles["ladder"], 224, 48);
                // Starts 16 rows above the banner, so only its lower part can show, joining the
                // ladder at row 16.
                m.Draw(tiles["ladder_top"], 224, -16);
                m.Draw(objects["ankh"][0], 140, 34);
                m.Draw(objects["diamond"][0], 176, 50);
                m.Draw(objects["scroll"][0], 270, 50);
                // Things standing on the floor are placed at h - 16 less their height; 47 puts the
                // character at row 33.
                m.Draw(player["player_run"], 80, h - 16 - 47);
                break;
            case 1:
                // Swaps each grey of the plain key for a warm colour and leaves the Ink outline
                // alone. A shade missing from the table would stay grey.
                var key = objects["key"][0].Recolour(new Dictionary<byte, byte> { [Grey4] = Red0, [Grey5] = Red1, [Grey6] = Orange, [White] = Amber });
                // The door has one grey more than the key, so Grey3 and Grey4 both become Red0.
                var door = objects["door_closed"][0].Recolour(new Dictionary<byte, byte> { [Grey3] = Red0, [Grey4] = Red0, [Grey5] = Red1, [Grey6] = Orange, [White] = Amber });
                m.Draw(door, 232, h - 16 - 64);
                m.Draw(key, 140, 44);
                m.Draw(objects["sword"][0], 40, 24);
                m.Draw(player["player_air"], 96, 20);
                break;
            default:
                m.Draw(tiles["wall"], 0, 0); m.Draw(tiles["wall"], 0, 32); m.Draw(tiles["wall_2"], 288, 0); m.Draw(tiles["wall"], 288, 32);
                m.Draw(objects["flame"][1], 200, h - 16 - 32);
                // Frames 1 and 3 are half a sway apart, so the neighbouring flames lean
                // differently.
                m.Draw(objects["flame"][3], 232, h - 16 - 32);
                // The beetle's feet are at row 29 of its 32, hence 28: they land at 52 + 29 = 81.
                // With 32 they would end at 77, above the floor.
                m.Draw(objects["enemy_walk"][0], 150, h - 16 - 28, flipX: true);
                m.Draw(objects["chain"][0], 112, 0);
                m.Draw(objects["chain"][0], 112, 32);
                m.Draw(objects["torch"][0], 50, 30);
                m.Draw(player["player_stand"], 64, h - 16 - 47);
                break;
        }
        // The border comes last, over scenery that runs to the edges.
        m.Frame(0, 0, w, h, Ink);
        m.Frame(1, 1, w - 2, h - 2, GoldDark);
        return m;
    }

    private static Pixmap Loading(int frame)
    {
        var m = new Pixmap(16, 16);
        for (var k = 0; k < 8; k++)
        {
            // Spoke 0 points straight up; as y grows downwards, later spokes follow clockwise.
            var ang = k * Math.PI / 4 - Math.PI / 2;
            // How many frames ago the light passed this spoke. Adding 8 keeps it from going
            // negative: frame 0 and spoke 7 give 1. In frame 2, spoke 2 is White, spokes 1 and 0
            // are Sky and the others Blue1.
            var age = (frame - k + 8) % 8;
            var c = age == 0 ? White : age < 3 ? Sky : Blue1;
            m.Disc(8 + 5.5 * Trig.Cos(ang), 8 + 5.5 * Trig.Sin(ang), age == 0 ? 1.8 : 1.3, c);
        }
        return m;
    }

    private static Pixmap Saving()
    {
        // A stone tablet taking a mark: the game writes its progress.
        var m = new Pixmap(16, 16);
        m.Fill(3, 1, 10, 13, Earth3);
        m.Frame(3, 1, 10, 13, Earth1);
        m.HLine(5, 10, 4, Earth1);
        m.HLine(5, 10, 7, Earth1);
        // Painted after the frame, because its tip reaches the tablet's bottom edge at row 13.
        m.Polygon(Gold, (5, 9), (11, 9), (8, 13));
        m.Outline(Ink);
        return m;
    }

    // Capitals of the title, 5 x 7 each, top to bottom.
    private static readonly Dictionary<char, string[]> TitleLetters = new()
    {
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#.#.#", "#..##", "#...#", "#...#"],
    };

    private static Pixmap Logo()
    {
        const string title = "GLYPHWARDEN";
        const int scale = 3, advance = 6 * scale;
        var m = new Pixmap(256, 64);
        // The last letter has no gap after it, so one scale is taken off: 11 x 18 - 3 = 195
        // pixels, starting at x = 30. Fourteen letters would still fit, fifteen would not.
        var x0 = (256 - (title.Length * advance - scale)) / 2;
        const int top = 8;
        // The first pass lays every shadow and the second every letter, so no shadow falls on
        // gold.
        for (var pass = 0; pass < 2; pass++)
        {
            var x = x0;
            foreach (var ch in title)
            {
                // Throws for a character without an entry, so a new title needs its letters added
                // to the table first.
                var rows = TitleLetters[ch];
                for (var j = 0; j < 7; j++)
                    for (var i = 0; i < 5; i++)
                        if (rows[j][i] == '#')
                        {
                            // First a drop shadow, then the letters in gold shaded from top to bottom.
                            var c = pass == 0 ? Earth0 : j == 0 ? Amber : j < 4 ? Gold : GoldDark;
                            var d = pass == 0 ? 2 : 0;
                            m.Fill(x + i * scale + d, top + j * scale + d, scale, scale, c);
                        }
                x += advance;
            }
        }
        // A light glint on the upper left of each letter stroke.
        for (var y = top; y < top + 21; y++)
            for (var x = 1; x < 255; x++)
                if (m[x, y] == Gold && m[x - 1, y] == Palette.Clear && m[x, y - 1] == Palette.Clear) m[x, y] = White;
        // Must follow the glint, which looks for Clear pixels above and to the left; an outline
        // would already have filled them.
        m.Outline(Ink);
        // The wardens' eye beneath, between two rules.
        m.HLine(40, 110, 46, GoldDark);
        // Mirrors the left rule about x = 128. Both stop 18 pixels from the centre, 6 short of the
        // eye.
        m.HLine(146, 216, 46, GoldDark);
        m.Ellipse(128, 46, 12, 6, Gold);
        m.Ellipse(128, 46, 9, 4, Ink);
        m.Disc(128, 46, 3, Aqua);
        m[127, 45] = White;
        // The rules and the eye were added after the first outline and need their own.
        m.Outline(Ink);
        return m;
    }

}
