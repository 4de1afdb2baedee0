/*
 * Checks the two pictures RoomSheets makes: a sheet of the rooms' start pictures and an overview
 * of one room. The first test writes one-colour PNGs to a temporary folder, so a pixel's colour
 * tells which file it came from. The second draws a room of the repository's content and compares
 * its size with the map file.
 */
using Glyphwarden.Tools.Assets;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tests.Assets;

public class RoomSheetsTests
{
    private static RgbaImage Plain(int w, int h, byte r, byte g, byte b)
    {
        // Four bytes a pixel, in the order red, green, blue, alpha, so the loop steps by 4.
        var rgba = new byte[w * h * 4];
        for (var k = 0; k < rgba.Length; k += 4) { rgba[k] = r; rgba[k + 1] = g; rgba[k + 2] = b; rgba[k + 3] = 255; }
        return new RgbaImage(w, h, rgba);
    }

    [Fact]
    public void The_sheet_shows_every_rooms_start_by_room_number_at_a_quarter_size()
    {
        var dir = Directory.CreateTempSubdirectory("glyphwarden-sheet").FullName;
        try
        {
            // Room10 sorts after Room2 by number, not by name; entry pictures are left out.
            File.WriteAllBytes(Path.Combine(dir, "Room10-start.png"), Png.EncodeRgba(Plain(1280, 720, 200, 0, 0)));
            File.WriteAllBytes(Path.Combine(dir, "Room2-start.png"), Png.EncodeRgba(Plain(1280, 720, 0, 200, 0)));
            File.WriteAllBytes(Path.Combine(dir, "Room2-from-3.png"), Png.EncodeRgba(Plain(1280, 720, 0, 0, 200)));
            var sheet = RoomSheets.StartSheet(dir)!;
            var back = Png.Decode(Png.EncodeRgba(sheet));
            Assert.Equal(sheet.Rgba, back.Rgba);
            // A 1280 by 720 picture shrinks to 320 by 180. The width is 2596, an edge of 4 and
            // eight cells of 324, though only two rooms are shown; the height is 198.
            Assert.Equal((4 + 8 * (320 + 4), 4 + 180 + 10 + 4), (sheet.Width, sheet.Height));
            Assert.Equal((0, 200, 0, 255), sheet[4 + 100, 4 + 100]);
            Assert.Equal((200, 0, 0, 255), sheet[4 + 324 + 100, 4 + 100]);
            Assert.DoesNotContain(Enumerable.Range(0, sheet.Width), x => sheet[x, 100] == (0, 0, 200, 255));
            Assert.Null(RoomSheets.StartSheet(Directory.CreateTempSubdirectory("glyphwarden-sheet-empty").FullName));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void A_rooms_overview_draws_its_surround_as_far_as_the_camera_reaches_and_the_backdrop()
    {
        var image = RoomSheets.RoomOverview(Repo.Content, "Room1");
        // The corner beyond the map, 14 columns and 9 rows out, is drawn and not one colour.
        var corner = new HashSet<(byte, byte, byte, byte)>();
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++)
                corner.Add(image[x, y]);
        Assert.True(corner.Count > 4, $"{corner.Count} colours");
        using var map = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Repo.ContentFile("rooms/Room1.tmj")));
        // The 28 columns and 18 rows are 14 and 9 on both sides, at 32 pixels a tile: a map of 40
        // by 23 would give 2176 by 1312.
        Assert.Equal(((map.RootElement.GetProperty("width").GetInt32() + 28) * 32, (map.RootElement.GetProperty("height").GetInt32() + 18) * 32), (image.Width, image.Height));
        Assert.Throws<ArgumentException>(() => RoomSheets.RoomOverview(Repo.Content, "Room999"));
    }
}
