using System.Buffers.Binary;

namespace Glyphwarden.Tools.Assets.Images;

/// <summary>
/// The program icon files of Windows (.ico, set on the executable) and macOS (.icns, in the
/// application bundle), each holding the icon at several sizes.
/// </summary>
public static class IconFiles
{
    /// <summary>An .ico of 32-bit pictures with alpha (and the AND mask every reader expects), one per size.</summary>
    public static byte[] Ico(IReadOnlyList<Pixmap> sizes)
    {
        var images = sizes.Select(Dib).ToList();
        using var file = new MemoryStream();
        var header = new byte[6 + 16 * images.Count];
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(4), (short)images.Count);
        var offset = header.Length;
        for (var k = 0; k < images.Count; k++)
        {
            var entry = header.AsSpan(6 + 16 * k);
            // A width or height of 256 is written as 0.
            entry[0] = (byte)(sizes[k].Width & 0xFF);
            entry[1] = (byte)(sizes[k].Height & 0xFF);
            BinaryPrimitives.WriteInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[k].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += images[k].Length;
        }
        file.Write(header);
        foreach (var image in images) file.Write(image);
        return file.ToArray();
    }

    /// <summary>An .icns of PNG pictures; each size must be one macOS names (32, 64, 128, 256, 512 or 1024 pixels).</summary>
    public static byte[] Icns(IReadOnlyList<Pixmap> sizes)
    {
        using var body = new MemoryStream();
        foreach (var picture in sizes)
        {
            var type = picture.Width switch
            {
                32 => "ic11", 64 => "ic12", 128 => "ic07", 256 => "ic08", 512 => "ic09", 1024 => "ic10",
                _ => throw new ArgumentException($"An .icns holds no {picture.Width} x {picture.Height} picture."),
            };
            var png = Png.Encode(picture);
            var head = new byte[8];
            System.Text.Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        System.Text.Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }

    /// <summary>A picture as an icon's bitmap: the header (twice the height, for the mask), BGRA rows bottom up, then the mask.</summary>
    private static byte[] Dib(Pixmap picture)
    {
        const int infoHeader = 40;
        int w = picture.Width, h = picture.Height;
        var maskRow = (w + 31) / 32 * 4;
        var bytes = new byte[infoHeader + w * h * 4 + maskRow * h];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, infoHeader);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], w);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], h * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], w * h * 4 + maskRow * h);
        var at = infoHeader;
        var mask = infoHeader + w * h * 4;
        for (var y = h - 1; y >= 0; y--)
        {
            for (var x = 0; x < w; x++)
            {
                // A set mask bit is a transparent pixel.
                if (!Bmp.PutPixel(picture[x, y], bytes.AsSpan(at))) bytes[mask + x / 8] |= (byte)(0x80 >> (x % 8));
                at += 4;
            }
            mask += maskRow;
        }
        return bytes;
    }
}
