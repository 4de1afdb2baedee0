/*
 * Turns palette pictures and RGBA images into PNG bytes, and PNG bytes back into RGBA. Both
 * encoders build raw rows, each led by a filter byte, compress them into a single IDAT chunk and
 * hand every chunk to WriteChunk, which adds its length and CRC. Decode first walks the chunks to
 * gather header, palette, transparency and compressed data, and only then inflates the rows,
 * undoes their filters and widens each pixel to four bytes. Calls share nothing but the signature
 * and the CRC table, which are only read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Glyphwarden.Tools.Assets.Images;

/// <summary>A decoded picture: 8-bit RGBA, rows top to bottom.</summary>
public sealed record RgbaImage(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel: at width 10, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 =
            // 92. Keep x below Width, since a larger x lands in a later row.
            var k = (y * Width + x) * 4;
            return (Rgba[k], Rgba[k + 1], Rgba[k + 2], Rgba[k + 3]);
        }
    }
}

/// <summary>
/// Our PNG writer (indexed colour with the game palette, transparency through tRNS) and a reader
/// for the kinds of PNG an artist's editor saves (8-bit grey, RGB, indexed, grey-alpha, RGBA,
/// not interlaced).
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Pixmap picture)
    {
        // Palette entry k is game colour k; the last entry stands for transparency.
        var count = Palette.Count + 1;
        // With 32 game colours this makes 33 entries; the last keeps its zero bytes as colour, and
        // its alpha of 0 hides it.
        var plte = new byte[count * 3];
        var trns = new byte[count];
        for (var k = 0; k < Palette.Count; k++)
        {
            var (r, g, b) = Palette.Colours[k];
            plte[k * 3] = r; plte[k * 3 + 1] = g; plte[k * 3 + 2] = b;
            trns[k] = 255;
        }
        trns[Palette.Count] = 0;

        var raw = new byte[(picture.Width + 1) * picture.Height];
        var src = picture.Pixels;
        for (var y = 0; y < picture.Height; y++)
        {
            var row = y * (picture.Width + 1);
            // Filter type 0 stores the row unchanged, so the indices can be written straight after
            // it.
            raw[row] = 0;
            for (var x = 0; x < picture.Width; x++)
            {
                var c = src[y * picture.Width + x];
                if (c != Palette.Clear && c >= Palette.Count) throw new ArgumentException($"Colour index {c} is not in the palette.");
                // Clear is 255, far past the PNG palette, so it is moved to the extra entry 32;
                // the check above lets only 0 to 31 and Clear through.
                raw[row + 1 + x] = c == Palette.Clear ? (byte)Palette.Count : c;
            }
        }

        using var data = new MemoryStream();
        // The compressor writes its last block and checksum when disposed, so this block must end
        // before data is read into the IDAT chunk.
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bit depth
        header[9] = 3;  // indexed colour
        // PNG fixes this order: IHDR first, PLTE before tRNS, both before IDAT, and IEND last.
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "PLTE", plte);
        WriteChunk(file, "tRNS", trns);
        WriteChunk(file, "IDAT", data.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A full-colour picture (screenshots and sheets made of them), as 8-bit RGBA.</summary>
    public static byte[] EncodeRgba(RgbaImage picture)
    {
        var stride = picture.Width * 4;
        var raw = new byte[(stride + 1) * picture.Height];
        // The + 1 skips each row's filter byte, which stays 0 (no filter) from the new array. Rgba
        // must hold at least stride * Height bytes, or the slice throws.
        for (var y = 0; y < picture.Height; y++)
            picture.Rgba.AsSpan(y * stride, stride).CopyTo(raw.AsSpan(y * (stride + 1) + 1));
        using var data = new MemoryStream();
        using (var z = new ZLibStream(data, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // RGBA
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", data.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    public static RgbaImage Decode(byte[] png)
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, depth = 0, type = 0;
        byte[]? plte = null, trns = null;
        using var idat = new MemoryStream();
        var at = 8;
        // A chunk needs 8 bytes for length and name before it can be read. The loop ends at IEND,
        // so bytes after it are ignored.
        while (at + 8 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var name = Encoding.ASCII.GetString(png, at + 4, 4);
            if (length < 0 || at + 12 + length > png.Length) throw new InvalidDataException($"PNG chunk {name} runs past the end of the file.");
            var body = png.AsSpan(at + 8, length);
            switch (name)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8];
                    type = body[9];
                    if (body[12] != 0) throw new InvalidDataException("Interlaced PNG files are not read.");
                    break;
                case "PLTE": plte = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // An encoder may split the compressed data over several IDAT chunks; joined in
                // file order they form one zlib stream, which is why inflating waits until the
                // loop is done.
                case "IDAT": idat.Write(body); break;
            }
            at += 12 + length;
            if (name == "IEND") break;
        }
        // Depth is still 0 if no IHDR was met, so such a file is rejected here too.
        if (depth != 8) throw new InvalidDataException($"Only 8-bit PNG files are read, not {depth}-bit.");
        var channels = type switch
        {
            0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {type} is not read."),
        };
        if (type == 3 && plte is null) throw new InvalidDataException("Indexed PNG without a palette.");

        idat.Position = 0;
        var stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        // Too little data throws here instead of leaving the last rows blank.
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        // Filters refer to the row above, which PNG takes as all zeros for the first row. The two
        // buffers swap after each row, so prev holds restored bytes, not filtered ones.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(cur);
            Unfilter(filter, cur, prev, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var p = x * channels;
                switch (type)
                {
                    case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[p]; rgba[o + 3] = 255; break;
                    case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[p]; rgba[o + 3] = cur[p + 1]; break;
                    case 2: rgba[o] = cur[p]; rgba[o + 1] = cur[p + 1]; rgba[o + 2] = cur[p + 2]; rgba[o + 3] = 255; break;
                    case 6: cur.AsSpan(p, 4).CopyTo(rgba.AsSpan(o)); break;
                    case 3:
                        var k = cur[p];
                        if (k * 3 + 2 >= plte!.Length) throw new InvalidDataException($"Palette index {k} is past the palette.");
                        rgba[o] = plte[k * 3]; rgba[o + 1] = plte[k * 3 + 1]; rgba[o + 2] = plte[k * 3 + 2];
                        // tRNS may be shorter than the palette, and the entries it leaves out are
                        // opaque: with 3 alphas, index 5 gets 255.
                        rgba[o + 3] = trns is not null && k < trns.Length ? trns[k] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new RgbaImage(width, height, rgba);
    }

    /// <summary>
    /// Restores a row in place, left to right, because the byte one pixel back must already be
    /// restored when it is used. bpp is that distance in bytes.
    /// </summary>
    private static void Unfilter(byte filter, byte[] cur, byte[] prev, int bpp)
    {
        for (var i = 0; i < cur.Length; i++)
        {
            // a is the byte to the left, b the one above and c the one above left; a and c count
            // as 0 within the first pixel.
            int a = i >= bpp ? cur[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            // Sums wrap modulo 256, as PNG requires: 200 + 100 gives 44. The average is taken in
            // int first, so (200 + 100) / 2 is 150.
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + (a + b) / 2),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"PNG row filter {filter} is unknown."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string name, byte[] body)
    {
        // The length counts the body alone, while the CRC covers name and body, hence the joined
        // array. The name must be four ASCII characters to fill its slot.
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, body.Length);
        s.Write(len);
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(name, typed);
        body.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shifts run one byte through the reflected CRC-32 polynomial. For n = 128,
            // seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data)
    {
        // PNG's CRC starts with all bits set and is inverted at the end; each step uses the low
        // byte to pick a table entry.
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
