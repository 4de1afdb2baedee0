namespace Glyphwarden.Tools.Assets.Images;

/// <summary>
/// Writes a picture as a 32-bit bottom-up BMP with alpha, the format the window's icon is read in
/// (the windowing layer loads the program's embedded "Icon.bmp").
/// </summary>
public static class Bmp
{
    public static byte[] Encode(Pixmap picture)
    {
        const int fileHeader = 14, infoHeader = 40;
        var pixelBytes = picture.Width * picture.Height * 4;
        var bytes = new byte[fileHeader + infoHeader + pixelBytes];
        var span = bytes.AsSpan();
        span[0] = (byte)'B';
        span[1] = (byte)'M';
        BitConverter.TryWriteBytes(span[2..], bytes.Length);
        BitConverter.TryWriteBytes(span[10..], fileHeader + infoHeader);
        BitConverter.TryWriteBytes(span[14..], infoHeader);
        BitConverter.TryWriteBytes(span[18..], picture.Width);
        BitConverter.TryWriteBytes(span[22..], picture.Height);
        BitConverter.TryWriteBytes(span[26..], (short)1);
        BitConverter.TryWriteBytes(span[28..], (short)32);
        BitConverter.TryWriteBytes(span[34..], pixelBytes);
        var at = fileHeader + infoHeader;
        for (var y = picture.Height - 1; y >= 0; y--)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                PutPixel(picture[x, y], bytes.AsSpan(at));
                at += 4;
            }
        }
        return bytes;
    }

    /// <summary>Writes a palette colour as blue, green, red, alpha; a transparent pixel stays all zero (false).</summary>
    internal static bool PutPixel(byte index, Span<byte> bgra)
    {
        if (index == Palette.Clear) return false;
        var (r, g, b) = Palette.Colours[index];
        bgra[0] = b;
        bgra[1] = g;
        bgra[2] = r;
        bgra[3] = 255;
        return true;
    }
}
