/*
 * Checks that each .ttf file in the content fonts folder maps every character of a fixed Polish,
 * German and Russian alphabet, and that a licence text lies in the same folder. The test hands a
 * font's raw bytes to a small parser of the big-endian cmap table, which returns the set of mapped
 * code points. Letters absent from that set make up the failure message.
 */
using System.Buffers.Binary;

namespace Glyphwarden.Tests.Assets;

public class FontTests
{
    /// <summary>
    /// Each of these letters fits one UTF-16 char, so a char can be looked up directly among code
    /// points. A character above U+FFFF would be looked up as two surrogate halves instead.
    /// </summary>
    private const string Letters =
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'\"()-+%/" +
        "ąćęłńóśźżĄĆĘŁŃÓŚŹŻ" + "ÄÖÜäöüß" +
        "АБВГДЕЁЖЗИЙКЛМНОПРСТУФХЦЧШЩЪЫЬЭЮЯабвгдеёжзийклмнопрстуфхцчшщъыьэюя";

    [Fact]
    public void TheGameFontCoversPolishGermanAndRussianAndShipsWithItsLicence()
    {
        // The desktop draws every text with the first font here, so each one must cover every language.
        var fonts = Directory.GetFiles(Repo.ContentFile("fonts"), "*.ttf");
        // Without this an empty folder would pass, as the loop below would have nothing to check.
        Assert.NotEmpty(fonts);
        Assert.Contains(Directory.GetFiles(Repo.ContentFile("fonts")),
            f => Path.GetFileName(f) is "OFL.txt" or "LICENSE" or "LICENSE.txt");
        foreach (var font in fonts)
        {
            var mapped = CharacterMap(File.ReadAllBytes(font));
            var missing = Letters.Where(c => !mapped.Contains(c)).ToArray();
            Assert.True(missing.Length == 0, $"Not in {Path.GetFileName(font)}: " + new string(missing));
        }
    }

    /// <summary>The characters a TrueType font maps to a glyph (cmap formats 4 and 12).</summary>
    private static HashSet<int> CharacterMap(byte[] ttf)
    {
        var f = ttf.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        var cmap = -1;
        // Table records are 16 bytes each and follow a 12-byte header, with the tag first and the
        // table's file offset at byte 8. Record 2 starts at 12 + 32 = 44, so its offset is read at
        // 52.
        for (var t = 0; t < tables; t++)
            if (f.Slice(12 + t * 16, 4).SequenceEqual("cmap"u8)) cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(12 + t * 16 + 8)..]);
        Assert.True(cmap >= 0, "no cmap table");
        var result = new HashSet<int>();
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (var k = 0; k < subtables; k++)
        {
            // Subtable offsets count from the start of cmap, not of the file. The results of all
            // format 4 and 12 subtables are merged; other formats are passed over.
            var at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f[(cmap + 4 + k * 8 + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
            if (format == 4)
            {
                // The field holds twice the segment count. Four parallel arrays follow, with two
                // padding bytes after the end codes: for 3 segments, ends lie at +14, starts at
                // +22, deltas at +28 and offsets at +34.
                var segs = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 6)..]) / 2;
                var ends = at + 14;
                var starts = ends + segs * 2 + 2;
                var deltas = starts + segs * 2;
                var offsets = deltas + segs * 2;
                for (var s = 0; s < segs; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + s * 2)..]);
                    int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + s * 2)..]);
                    var delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + s * 2)..]);
                    int offset = BinaryPrimitives.ReadUInt16BigEndian(f[(offsets + s * 2)..]);
                    // The closing segment's 0xFFFF is no character, so it is left out.
                    for (var c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph;
                        // The sum wraps at 65536. With no range offset, character 65 and delta -29
                        // give glyph 36.
                        if (offset == 0) glyph = (c + delta) & 0xFFFF;
                        else
                        {
                            // The range offset is counted in bytes from its own place in the
                            // offsets array, hence the offsets + s * 2 in the address.
                            var g = offsets + s * 2 + offset + (c - start) * 2;
                            glyph = BinaryPrimitives.ReadUInt16BigEndian(f[g..]);
                            // Glyph 0 means "missing", so the delta must not turn it into a real
                            // glyph.
                            if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                        }
                        if (glyph != 0) result.Add(c);
                    }
                }
            }
            else if (format == 12)
            {
                var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(at + 12)..]);
                for (var g = 0; g < groups; g++)
                {
                    var start = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(at + 16 + g * 12)..]);
                    var end = (int)BinaryPrimitives.ReadUInt32BigEndian(f[(at + 20 + g * 12)..]);
                    // A group is a run of codes with consecutive glyphs; its start glyph is not
                    // read, so the whole run counts as mapped.
                    for (var c = start; c <= end; c++) result.Add(c);
                }
            }
        }
        return result;
    }
}
