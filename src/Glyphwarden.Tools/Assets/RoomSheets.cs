/*
 * Makes two kinds of review picture on a shared drawing surface, the nested Canvas. StartSheet
 * reads finished PNG files, averages them down and lays them out in a labelled grid. RoomOverview
 * builds one scene through the content library without running a frame, then paints back to front:
 * fill colour, backdrop, tile layers, corner marks. OverviewDefinition wraps RoomOverview in a
 * console command and passes the result to Write. All painting ends in Canvas.Set, which clips at
 * the edges, so the drawing code may run past them.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.RegularExpressions;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets;

/// <summary>
/// Pictures for reviewing the rooms' look: a sheet of every room's start from the pictures
/// room-pictures writes, and a room's whole map drawn with its surround and backdrop, as far as the
/// camera can ever look beyond it.
/// </summary>
public static partial class RoomSheets
{
    /// <summary>Each room's picture on the sheet is a quarter of the window's size across.</summary>
    private const int Shrink = 4, SheetColumns = 8, Gap = 4, LabelHeight = 10;

    [GeneratedRegex(@"^Room(\d+)-start\.png$")]
    private static partial Regex StartPicture();

    /// <summary>
    /// The sheet of every room's start: the pictures <c>RoomN-start.png</c> of a folder, by room
    /// number, each shrunk (averaging its pixels) and named; null when the folder has none.
    /// </summary>
    public static RgbaImage? StartSheet(string folder)
    {
        // The file pattern also lets through names without a number, which the regular expression
        // then drops. Sorting on the parsed number puts Room10 after Room9, where sorting the text
        // would put it before Room2.
        var pictures = Directory.GetFiles(folder, "Room*-start.png")
            .Select(f => (File: f, Match: StartPicture().Match(Path.GetFileName(f))))
            .Where(p => p.Match.Success)
            .OrderBy(p => int.Parse(p.Match.Groups[1].Value, CultureInfo.InvariantCulture))
            .Select(p => (Name: $"Room{p.Match.Groups[1].Value}", Image: Png.Decode(File.ReadAllBytes(p.File))))
            .ToList();
        if (pictures.Count == 0) return null;
        // The largest picture sets the cell size for the whole sheet, so 640 x 360 gives cells of
        // 160 x 90. A smaller picture sits at the top left of its cell.
        var cellW = pictures.Max(p => p.Image.Width) / Shrink;
        var cellH = pictures.Max(p => p.Image.Height) / Shrink;
        // Rounds up, so a part-filled last row still gets its space: 8 pictures give 15 / 8 = 1
        // row, 9 give 16 / 8 = 2.
        var rows = (pictures.Count + SheetColumns - 1) / SheetColumns;
        var sheet = new Canvas(Gap + SheetColumns * (cellW + Gap), Gap + rows * (cellH + LabelHeight + Gap), Palette.Grey1);
        for (var k = 0; k < pictures.Count; k++)
        {
            var x = Gap + k % SheetColumns * (cellW + Gap);
            var y = Gap + k / SheetColumns * (cellH + LabelHeight + Gap);
            var image = pictures[k].Image;
            // Whole blocks only: the division drops leftover pixels at the right and bottom, which
            // keeps the reads below inside the picture.
            for (var j = 0; j < image.Height / Shrink; j++)
                for (var i = 0; i < image.Width / Shrink; i++)
                {
                    // The sums need int: sixteen samples of 255 make 4080, far beyond a byte.
                    // Dividing by 16 brings them back into range.
                    int r = 0, g = 0, b = 0;
                    for (var dy = 0; dy < Shrink; dy++)
                        for (var dx = 0; dx < Shrink; dx++)
                        {
                            var (pr, pg, pb, _) = image[i * Shrink + dx, j * Shrink + dy];
                            r += pr; g += pg; b += pb;
                        }
                    const int n = Shrink * Shrink;
                    sheet.Set(x + i, y + j, (byte)(r / n), (byte)(g / n), (byte)(b / n), 255);
                }
            sheet.Text(x, y + cellH + 2, pictures[k].Name, Palette.White);
        }
        return sheet.Image;
    }

    /// <summary>
    /// A room's map with everything its tile layers draw beyond it (the dressing's whole margin),
    /// and its backdrop as it stands with the camera on the map's centre, one pixel per art pixel.
    /// </summary>
    public static RgbaImage RoomOverview(string contentRoot, string room)
    {
        var scenes = GameContent.ReadSceneList(contentRoot);
        // With no match, FirstOrDefault returns a default tuple whose File is null, and that is
        // what triggers the exception.
        var file = scenes.FirstOrDefault(s => s.Name == room).File
            ?? throw new ArgumentException($"room-overview: there is no scene {room} in {GameContent.SceneListFile}.");
        var log = new Log { Capture = true, WriteToStandardError = false };
        var library = new ContentLibrary(contentRoot, new ResourceStore(), log);
        GameContent.RegisterResources(library);
        var roots = new SceneBuilder(library).BuildMap(library.Map(file));
        var all = roots.SelectMany(r => r.SelfAndDescendants()).ToList();
        // Layers with equal SortingOrder keep their order in the object tree, so the later one is
        // painted on top.
        var layers = all.Select(o => o.GetComponent<TileLayerRenderer>()).OfType<TileLayerRenderer>()
            .Where(l => l.Enabled).Select((l, order) => (Layer: l, Order: order))
            .OrderBy(l => l.Layer.SortingOrder).ThenBy(l => l.Order).Select(l => l.Layer).ToList();
        if (layers.Count == 0) throw new ArgumentException($"room-overview: {room} has no tile layers.");
        var columns = layers.Max(l => l.Columns);
        var rows = layers.Max(l => l.Rows);
        int mx = layers.Max(l => l.DressingMarginX), my = layers.Max(l => l.DressingMarginY);
        const int tile = (int)SceneBuilder.PixelsPerUnit;
        // The margin is added on both sides: 20 columns with a margin of 3 make 26 tiles across,
        // and map cell (0, 0) lands at pixel (mx * tile, my * tile).
        var canvas = new Canvas((columns + 2 * mx) * tile, (rows + 2 * my) * tile, Palette.Ink);
        var images = new Dictionary<string, RgbaImage>();
        // Many cells share one image file, so each is decoded once per call and then found by its
        // path.
        RgbaImage Image(Picture p)
        {
            if (!images.TryGetValue(p.ImagePath, out var image))
                images[p.ImagePath] = image = Png.Decode(File.ReadAllBytes(Path.Combine(contentRoot, p.ImagePath)));
            return image;
        }

        if (all.Select(o => o.GetComponent<Backdrop>()).OfType<Backdrop>().FirstOrDefault() is { Picture: { } back } backdrop)
        {
            // World y points up while rows count down, hence the minus: a map of 20 x 12 has its
            // centre at (10, -6).
            var centre = new System.Numerics.Vector2(columns / 2f, -rows / 2f);
            var origin = Backdrop.ScreenOrigin(centre, backdrop.Parallax, tile, canvas.Width, canvas.Height, back.Width, back.Height);
            // Copies repeat only rightwards and downwards from the origin, so the left and top
            // edges are covered only when the origin is not above zero.
            for (var y = (int)origin.Y; y < canvas.Height; y += back.Height)
                for (var x = (int)origin.X; x < canvas.Width; x += back.Width)
                    canvas.Draw(Image(back), back.X, back.Y, back.Width, back.Height, x, y);
        }
        foreach (var layer in layers)
            for (var r = -my; r < rows + my; r++)
                for (var c = -mx; c < columns + mx; c++)
                {
                    // Beyond its own cells, only a layer that extends its edges is asked what it
                    // draws; this also holds for a layer smaller than the largest one.
                    if (!layer.ExtendsEdges && (c < 0 || r < 0 || c >= layer.Columns || r >= layer.Rows)) continue;
                    if (layer.DrawnCell(c, r) is not { Picture: { } p } cell) continue;
                    canvas.Draw(Image(p), p.X, p.Y, p.Width, p.Height, (c + mx) * tile, (r + my) * tile, cell.FlipX, cell.FlipY);
                }
        // The map's own bounds, marked at the corners.
        foreach (var (x, y) in new[] { (mx * tile, my * tile), ((mx + columns) * tile - 1, my * tile), (mx * tile, (my + rows) * tile - 1), ((mx + columns) * tile - 1, (my + rows) * tile - 1) })
            for (var k = -6; k <= 6; k++)
            {
                // Each mark is a cross with arms of six pixels. The far corners subtract 1 to sit
                // on the map's last pixel, and with no margin the outer arms are clipped.
                canvas.Set(x + k, y, 255, 0, 255, 255);
                canvas.Set(x, y + k, 255, 0, 255, 255);
            }
        return canvas.Image;
    }

    internal static Command OverviewDefinition(TextWriter output)
    {
        var room = new Argument<string>("ROOM") { Description = "The room's scene name (Room1)" };
        var file = new Argument<string>("OUT.png") { Description = "The PNG file to write" };
        var command = new Command("room-overview", "Draw a room's whole map with the surround and backdrop around it") { room, file };
        command.SetAction(result =>
        {
            var image = RoomOverview(GameContent.FindContentRoot(), result.GetValue(room)!);
            Write(result.GetValue(file)!, image);
            output.WriteLine($"Wrote {result.GetValue(file)} ({image.Width} x {image.Height}).");
            return 0;
        });
        return command;
    }

    /// <summary>Writes an RGBA picture as a PNG file, making its folder when needed.</summary>
    public static void Write(string file, RgbaImage image)
    {
        // The full path comes first because a bare file name has an empty directory part, which
        // CreateDirectory rejects. The result is null only for a root.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, Png.EncodeRgba(image));
    }

    /// <summary>An RGBA picture being drawn.</summary>
    private sealed class Canvas(int width, int height, byte fill)
    {
        public RgbaImage Image { get; } = Filled(width, height, fill);
        public int Width => width;
        public int Height => height;

        private static RgbaImage Filled(int w, int h, byte fill)
        {
            var (r, g, b) = Palette.Colours[fill];
            var rgba = new byte[w * h * 4];
            for (var k = 0; k < rgba.Length; k += 4) { rgba[k] = r; rgba[k + 1] = g; rgba[k + 2] = b; rgba[k + 3] = 255; }
            return new RgbaImage(w, h, rgba);
        }

        public void Set(int x, int y, byte r, byte g, byte b, byte a)
        {
            // There is no blending: alpha 0 leaves the pixel as it was, and any other value
            // overwrites it as fully opaque.
            if (x < 0 || y < 0 || x >= width || y >= height || a == 0) return;
            var k = (y * width + x) * 4;
            Image.Rgba[k] = r; Image.Rgba[k + 1] = g; Image.Rgba[k + 2] = b; Image.Rgba[k + 3] = 255;
        }

        /// <summary>Copies a part of a picture here, its clear pixels left out.</summary>
        public void Draw(RgbaImage from, int sx, int sy, int w, int h, int x, int y, bool flipX = false, bool flipY = false)
        {
            for (var j = 0; j < h; j++)
                for (var i = 0; i < w; i++)
                {
                    // A flip reads the source from its far end: at width 16 with flipX, i = 0
                    // reads column sx + 15.
                    var (r, g, b, a) = from[sx + (flipX ? w - 1 - i : i), sy + (flipY ? h - 1 - j : j)];
                    // Partial alpha is cut at the half: 127 is left out, 128 is drawn solid.
                    if (a >= 128) Set(x + i, y + j, r, g, b, 255);
                }
        }

        public void Text(int x, int y, string text, byte colour)
        {
            // An empty text still gets a label one pixel wide, so the pixmap never has zero width.
            var label = new Pixmap(Math.Max(1, TinyFont.Measure(text)), 8);
            TinyFont.Draw(label, 0, 0, text, colour);
            var (r, g, b) = Palette.Colours[colour];
            for (var j = 0; j < label.Height; j++)
                for (var i = 0; i < label.Width; i++)
                    if (label[i, j] != Palette.Clear) Set(x + i, y + j, r, g, b, 255);
        }
    }
}
