using StbImageSharp;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// A PNG file's pixels, decoded to RGBA and premultiplied, ready to become a texture. Decoding needs
/// no GL device, so the start's own thread decodes the first scene's pictures while the window opens.
/// </summary>
/// <param name="ImagePath">The image's path under the content root, as pictures name it.</param>
/// <param name="Pixels">Premultiplied RGBA, a row after another from the top.</param>
internal sealed record DecodedImage(string ImagePath, int Width, int Height, byte[] Pixels)
{
    /// <summary>Reads and decodes the file.</summary>
    /// <exception cref="Exception">The file cannot be read or is not an image.</exception>
    public static DecodedImage Read(string imagePath, string file)
    {
        using var stream = File.OpenRead(file);
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        Premultiply(image.Data);
        return new DecodedImage(imagePath, image.Width, image.Height, image.Data);
    }

    /// <summary>
    /// Drawing blends premultiplied colours, as the font's glyphs are: the decoded bytes are
    /// premultiplied before they go to the GPU, so a picture is uploaded once and never read back.
    /// </summary>
    private static void Premultiply(byte[] rgba)
    {
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            rgba[i] = (byte)(rgba[i] * a / 255);
            rgba[i + 1] = (byte)(rgba[i + 1] * a / 255);
            rgba[i + 2] = (byte)(rgba[i + 2] * a / 255);
        }
    }
}
