using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tests.Assets;

/// <summary>Keys and doors tell apart without colour: in grey, as a colour-blind player or a grey print sees them.</summary>
public class KeyShapeTests
{
    private static readonly string[] colours = ["white", "red", "blue", "green"];

    /// <summary>The picture as the game shows it (tinted with its colour), in grey, each pixel a share of its brightest.</summary>
    private static double[,] Grey(string picture, int colour)
    {
        var image = Png.Decode(File.ReadAllBytes(Repo.ContentFile($"images/{picture}.png")));
        var tint = Glyphwarden.Level.Key.Tint(colour);
        var grey = new double[image.Width, image.Height];
        var brightest = 0.0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image[x, y];
                var l = (0.299 * r * tint.R + 0.587 * g * tint.G + 0.114 * b * tint.B) / 255 * (a / 255.0);
                grey[x, y] = l;
                brightest = Math.Max(brightest, l);
            }
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                grey[x, y] /= brightest;
        return grey;
    }

    [Theory]
    [InlineData("key")]
    [InlineData("door_closed")]
    [InlineData("door_open")]
    [InlineData("item_key")]
    public void The_four_colours_differ_in_their_pattern_of_light_and_dark(string plain)
    {
        static int Differing(double[,] a, double[,] b)
        {
            var n = 0;
            for (var y = 0; y < a.GetLength(1); y++)
                for (var x = 0; x < a.GetLength(0); x++)
                    if (Math.Abs(a[x, y] - b[x, y]) > 0.3) n++;
            return n;
        }
        var pictures = colours.Select((c, i) => Grey($"{plain}_{c}", i)).ToArray();
        for (var a = 0; a < pictures.Length; a++)
            for (var b = a + 1; b < pictures.Length; b++)
            {
                var differing = Differing(pictures[a], pictures[b]);
                // A shape of its own, not a tint or a handful of pixels.
                Assert.True(differing >= 20, $"{plain} {colours[a]} and {colours[b]} differ in {differing} pixels in grey");
            }
        // The one picture for every colour that the game had before tells nothing apart.
        var plainPictures = Enumerable.Range(0, 4).Select(i => Grey(plain, i)).ToArray();
        Assert.Equal(0, Differing(plainPictures[1], plainPictures[3]));
    }
}
