/*
 * Lays out the generated art on a single labelled sheet. Draw first collects label and image pairs
 * from the asset lists, then gives each a position in left-to-right rows, and only then allocates
 * the sheet, because its height is unknown until the last row is placed. Fit and Shrink bring the
 * pictures to a viewable size beforehand, so the layout works with final dimensions.
 */
using Glyphwarden.Tools.Assets.Art;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets;

/// <summary>Draws every picture, animation frame and tile with its name, for review.</summary>
public static class ContactSheet
{
    private const int SheetWidth = 1298, Gap = 6, LabelHeight = 9;

    public static Pixmap Draw()
    {
        var cells = new List<(string Label, Pixmap Image)>();
        foreach (var look in AssetSet.Looks) cells.Add(($"{look.Name} room preview", RoomPreview.Draw(look)));
        foreach (var p in AssetSet.Pictures())
        {
            var k = 0;
            foreach (var frame in p.Frames())
            {
                var label = p.FrameCount > 1 ? $"{p.Name} {k}" : p.Name;
                cells.Add((label, Fit(frame)));
                k++;
            }
        }
        foreach (var look in AssetSet.Looks)
            foreach (var t in TileArt.For(look))
            {
                cells.Add(($"{look.Name} {t.Name}", t.Image.Scale(2)));
                var f = 1;
                foreach (var more in t.MoreFrames ?? []) cells.Add(($"{t.Name} {f++}", more.Scale(2)));
            }

        // Flow the cells into rows, then draw.
        var placed = new List<(int X, int Y, string Label, Pixmap Image)>();
        int x = Gap, y = Gap, rowHeight = 0;
        foreach (var (label, image) in cells)
        {
            // The wider of picture and label sets the cell width, so a long name can't run into
            // the next cell.
            var w = Math.Max(image.Width, TinyFont.Measure(label));
            // At x = 1200 a cell 100 wide would need 1306 pixels, more than 1298, so it starts a
            // new row below the tallest cell of the current one.
            if (x + w + Gap > SheetWidth) { x = Gap; y += rowHeight + Gap; rowHeight = 0; }
            placed.Add((x, y, label, image));
            x += w + Gap;
            rowHeight = Math.Max(rowHeight, image.Height + LabelHeight);
        }
        var sheet = new Pixmap(SheetWidth, y + rowHeight + Gap, Palette.Grey1);
        foreach (var (px, py, label, image) in placed)
        {
            // A checkerboard of 4-pixel squares goes under the image first, so that its
            // transparent pixels can be told from dark ones.
            for (var j = 0; j < image.Height; j++)
                for (var i = 0; i < image.Width; i++)
                    sheet[px + i, py + j] = (i / 4 + j / 4) % 2 == 0 ? Palette.Grey2 : Palette.Grey3;
            sheet.Draw(image, px, py);
            TinyFont.Draw(sheet, px, py + image.Height + 2, label, Palette.White);
        }
        return sheet;
    }

    /// <summary>Small pictures twice as large, screen-sized ones a quarter.</summary>
    private static Pixmap Fit(Pixmap p)
    {
        if (p.Width >= 640) return Shrink(p, 4);
        return Math.Max(p.Width, p.Height) <= 64 ? p.Scale(2) : p;
    }

    /// <summary>
    /// Keeps the top-left pixel of each block, since palette indices can't be averaged. Sizes round
    /// down: 642 / 4 gives 160 columns and the last two are lost.
    /// </summary>
    private static Pixmap Shrink(Pixmap p, int factor)
    {
        var r = new Pixmap(p.Width / factor, p.Height / factor);
        for (var j = 0; j < r.Height; j++)
            for (var i = 0; i < r.Width; i++)
                r[i, j] = p[i * factor, j * factor];
        return r;
    }
}
