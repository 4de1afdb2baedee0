using Glyphwarden.Tools.Assets.Art;
using Glyphwarden.Tools.Assets.Images;
using static Glyphwarden.Tools.Assets.Images.Palette;

namespace Glyphwarden.Tools.Assets;

/// <summary>
/// A made-up room of one level on the 640 x 360 virtual screen, with every kind of tile, object and
/// the heads-up display, to judge on the contact sheet whether the pictures read together.
/// </summary>
public static class RoomPreview
{
    private const int Columns = 20, Rows = 12, T = TileArt.Size;

    // One character per tile: # wall, 2 wall_2, 3 wall_3, = floor, _ floor_2, H ladder, T ladder_top,
    // | rope, S slide, > belt_right, < belt_left, b brick, f flicker, a ankh_floor, E exit, ' ' background.
    private static readonly string[] Layout =
    [
        "##2####3######2#####",
        "#   |         S    #",
        "#   |         S    #",
        "#bbbff   >>>> S   3#",
        "2   |         S    #",
        "#   |   T==   S  <<#",
        "#       H     S    2",
        "3===    H   ====   #",
        "#       H          #",
        "#                 E#",
        "=_==aa====_====_====",
        "####2######3########",
    ];

    private static readonly Dictionary<char, string> TileNames = new()
    {
        ['#'] = "wall", ['2'] = "wall_2", ['3'] = "wall_3", ['='] = "floor", ['_'] = "floor_2", ['H'] = "ladder",
        ['T'] = "ladder_top", ['|'] = "rope", ['S'] = "slide", ['>'] = "belt_right", ['<'] = "belt_left",
        ['b'] = "brick", ['f'] = "flicker", ['a'] = "ankh_floor", ['E'] = "exit",
    };

    public static Pixmap Draw(TileLook look)
    {
        var tiles = TileArt.For(look).ToDictionary(t => t.Name, t => t.Image);
        var m = new Pixmap(Columns * T, 360);
        for (var r = 0; r < Rows; r++)
            for (var c = 0; c < Columns; c++)
            {
                var x = c * T;
                var y = r * T - 8;
                var ch = Layout[r][c];
                // Climbables and slides stand in front of the room's back wall.
                if (ch is ' ' or 'H' or 'T' or '|' or 'S' or 'E') m.Draw(tiles[(r * 7 + c * 3) % 5 == 0 ? "background_2" : "background"], x, y);
                if (ch != ' ') m.Draw(tiles[TileNames[ch]], x, y);
            }

        var p = AssetSet.Pictures().ToDictionary(i => i.Name, i => i.Frames().ToArray());
        void Put(string name, int col, int row, int frame = 0, bool flip = false)
        {
            var img = p[name][frame];
            // (col, row) is the tile the picture stands on, as in a room: bottom centre.
            m.Draw(img, col * T + T / 2 - img.Width / 2, row * T - 8 + T - img.Height, flip);
        }
        var red = new Dictionary<byte, byte> { [Grey3] = Red0, [Grey4] = Red0, [Grey5] = Red1, [Grey6] = Orange, [White] = Amber };
        var green = new Dictionary<byte, byte> { [Grey3] = Green0, [Grey4] = Green1, [Grey5] = Green2, [Grey6] = Green3, [White] = Green3 };
        var door = p["door_closed"][0].Recolour(red);
        m.Draw(door, 12 * T, 9 * T - 8 + T - door.Height);
        var key = p["key"][0].Recolour(green);
        m.Draw(key, 2 * T, 6 * T - 8);
        Put("door_open", 16, 9);
        Put("player_run", 6, 9, 2);
        Put("scroll", 4, 2);
        Put("diamond", 10, 2);
        Put("sword", 3, 9);
        Put("mace", 9, 4);
        Put("torch", 11, 4);
        Put("ankh", 17, 4);
        Put("enemy_walk", 14, 6, 1, flip: true);
        Put("skull", 9, 9);
        Put("flame", 10, 9, 1);
        Put("flame", 11, 9, 3);
        Put("chain", 7, 1);
        Put("chain", 7, 2);
        Put("player_climb", 4, 4, 1);

        // The heads-up display: five inventory slots and the touch controls.
        var slots = new[] { "item_key", "item_sword", "item_torch", "item_mace", null };
        for (var k = 0; k < slots.Length; k++)
        {
            m.Draw(p["ui_slot"][0], 8 + k * 40, 8);
            if (slots[k] is { } item) m.Draw(k == 0 ? p[item][0].Recolour(red) : p[item][0], 10 + k * 40, 10);
        }
        m.Draw(p["ui_pause"][0], 640 - 56, 8);
        m.Draw(p["ui_left"][0], 8, 360 - 56);
        m.Draw(p["ui_right_pressed"][0], 64, 360 - 56);
        m.Draw(p["ui_up"][0], 640 - 112, 360 - 56);
        m.Draw(p["ui_jump"][0], 640 - 56, 360 - 56);
        return m;
    }
}
