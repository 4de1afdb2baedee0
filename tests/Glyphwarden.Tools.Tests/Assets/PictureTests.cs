/*
 * Checks the game's picture files as they lie in the content folders: their colours, sizes,
 * animation frames and transparency. Most tests go through Load, which decodes a PNG and reads the
 * JSON sidecar beside it, if there is one, checking its pivot on the way. The palette test instead
 * walks the PNGs of both folders, and the round trip test encodes a small picture of its own in
 * memory. The tests only read the files, so they can run in any order.
 */
using System.Text.Json;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tests.Assets;

public class PictureTests
{
    /// <summary>
    /// GetFiles looks only at the top level of each folder, so a picture in a subfolder would go
    /// unchecked.
    /// </summary>
    private static IEnumerable<string> AllPngs() =>
        Directory.GetFiles(Repo.ContentFile("images"), "*.png").Concat(Directory.GetFiles(Repo.ContentFile("tilesets"), "*.png"));

    [Fact]
    public void EveryPixelOfEveryPictureIsInTheGamePaletteOrFullyClear()
    {
        Assert.InRange(Palette.Count, 2, 32);
        Assert.Equal(Palette.Count, Palette.Colours.Distinct().Count());
        var bad = new List<string>();
        foreach (var file in AllPngs())
        {
            var image = Png.Decode(File.ReadAllBytes(file));
            // The break below reports one pixel per row, and no further row is scanned once 20 are
            // listed, which keeps the failure message readable.
            for (var y = 0; y < image.Height && bad.Count < 20; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var (r, g, b, a) = image[x, y];
                    // The colour under a fully clear pixel does not matter; a half-clear one fails
                    // even in a palette colour.
                    if (a == 0) continue;
                    if (a != 255 || !Palette.Contains(r, g, b))
                    {
                        bad.Add($"{Path.GetFileName(file)} ({x},{y}) = {r},{g},{b},{a}");
                        break;
                    }
                }
        }
        Assert.Empty(bad);
    }

    private sealed record Sidecar(int FrameWidth, int FrameHeight, double Fps, bool Loop);

    /// <summary>
    /// Strip is null for a still picture, which has either no sidecar or one without frameWidth,
    /// such as one that gives only a pivot.
    /// </summary>
    private static (RgbaImage Image, Sidecar? Strip) Load(string name)
    {
        var image = Png.Decode(File.ReadAllBytes(Repo.ContentFile($"images/{name}.png")));
        var json = Repo.ContentFile($"images/{name}.json");
        if (!File.Exists(json)) return (image, null);
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var root = doc.RootElement;
        // A pivot is two fractions from 0 to 1. It is checked here, so a test that loads the
        // picture for another reason fails on a bad one too.
        if (root.TryGetProperty("pivot", out var pivot))
        {
            Assert.Equal(2, pivot.GetArrayLength());
            foreach (var v in pivot.EnumerateArray()) Assert.InRange(v.GetDouble(), 0.0, 1.0);
        }
        // Once frameWidth is present the other three become required: GetProperty throws when one
        // is missing.
        if (!root.TryGetProperty("frameWidth", out var fw)) return (image, null);
        return (image, new Sidecar(fw.GetInt32(), root.GetProperty("frameHeight").GetInt32(),
            root.GetProperty("fps").GetDouble(), root.GetProperty("loop").GetBoolean()));
    }

    [Theory]
    // name, least frames, frame width, frame height (0: any), total seconds (0: any), loops
    [InlineData("player_run", 6, 32, 48, 0.0, true)]
    [InlineData("player_climb", 4, 32, 48, 0.0, true)]
    [InlineData("enemy_walk", 2, 0, 0, 0.0, true)]
    [InlineData("flame", 2, 0, 0, 0.0, true)]
    [InlineData("loading", 2, 0, 0, 0.0, true)]
    [InlineData("death_effect", 2, 0, 0, 0.8, false)]
    public void StripsAreCutIntoWholeFramesAsTheirSidecarSays(string name, int leastFrames, int width, int height, double seconds, bool loop)
    {
        var (image, strip) = Load(name);
        Assert.NotNull(strip);
        Assert.Equal(image.Height, strip.FrameHeight);
        Assert.Equal(0, image.Width % strip.FrameWidth);
        // Frames lie side by side in one row, so the remainder check above makes this division
        // exact.
        var frames = image.Width / strip.FrameWidth;
        Assert.True(frames >= leastFrames, $"{name} has {frames} frames");
        if (width > 0) Assert.Equal((width, height), (strip.FrameWidth, strip.FrameHeight));
        // Playing time is frames divided by frames per second, compared to three decimals: 8
        // frames at 10 a second would give the 0.8 asked of death_effect.
        if (seconds > 0) Assert.Equal(seconds, frames / strip.Fps, 3);
        Assert.Equal(loop, strip.Loop);
        Assert.True(strip.Fps > 0);
        // No blank frames.
        for (var k = 0; k < frames; k++)
        {
            var any = false;
            for (var y = 0; y < image.Height && !any; y++)
                for (var x = k * strip.FrameWidth; x < (k + 1) * strip.FrameWidth && !any; x++)
                    any = image[x, y].A != 0;
            Assert.True(any, $"{name} frame {k} is empty");
        }
    }

    [Theory]
    [InlineData("player_stand")]
    [InlineData("player_slide")]
    [InlineData("player_air")]
    public void CharacterPicturesMatchTheStrips(string name)
    {
        var (image, strip) = Load(name);
        Assert.Null(strip);
        // The same size as one frame of player_run and player_climb.
        Assert.Equal((32, 48), (image.Width, image.Height));
    }

    [Theory]
    [InlineData("key")]
    [InlineData("door_closed")]
    [InlineData("door_open")]
    public void KeysAndDoorsAreLightGreySoThatTintsRead(string name)
    {
        var (image, _) = Load(name);
        long opaque = 0, grey = 0, light = 0, dark = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image[x, y];
                if (a == 0) continue;
                opaque++;
                // The game greys lean a little cool; a tint still reads as its own colour.
                if (Math.Abs(r - g) <= 20 && Math.Abs(g - b) <= 20 && Math.Abs(r - b) <= 20) grey++;
                // The channel sum decides: below 144 is dark, 384 or more is light. A pixel in
                // between is neither, and so counts against the picture in the last check.
                if (r + g + b < 3 * 0x30) dark++;
                else if (r + g + b >= 3 * 0x80) light++;
            }
        Assert.Equal(opaque, grey);
        // Outlines and the open doorway are near black; of the rest, most must be light.
        Assert.True(light * 2 > opaque - dark, $"{name}: only {light} of {opaque - dark} pixels are light");
    }

    [Fact]
    public void PngRoundTripKeepsColoursAndTransparency()
    {
        // Marks in opposite corners of a picture that is not square would show swapped axes or a
        // wrong row length.
        var m = new Pixmap(5, 3);
        m[0, 0] = Palette.Ink;
        m[4, 2] = Palette.Aqua;
        m.Fill(1, 1, 3, 1, Palette.Gold);
        var image = Png.Decode(Png.Encode(m));
        Assert.Equal((5, 3), (image.Width, image.Height));
        for (var y = 0; y < 3; y++)
            for (var x = 0; x < 5; x++)
            {
                var c = m[x, y];
                var (r, g, b, a) = image[x, y];
                // Only the alpha of a clear pixel is compared; for the others the pixmap holds an
                // index into Palette.Colours.
                if (c == Palette.Clear) Assert.Equal(0, a);
                else Assert.Equal((Palette.Colours[c].R, Palette.Colours[c].G, Palette.Colours[c].B, (byte)255), (r, g, b, a));
            }
        // Three bytes are shorter than the eight-byte PNG signature.
        Assert.Throws<InvalidDataException>(() => Png.Decode([1, 2, 3]));
    }

    [Fact]
    public void The_darkness_leaves_a_soft_circle_of_about_three_tiles_clear_at_its_centre_and_a_glimpse_beyond()
    {
        var (image, _) = Load("darkness");
        // Twice the screen, so that it covers the screen wherever its centre (the character) stands on it.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The share of fully clear pixels in the ring from r0 up to but not including r1.
        // Distances run from pixel centres, hence the 0.5, to the picture's middle at (640, 360).
        // A ring without pixels would give NaN and fail.
        double ClearShare(double r0, double r1)
        {
            int clear = 0, all = 0;
            for (var y = 0; y < image.Height; y += 1)
                for (var x = 0; x < image.Width; x += 1)
                {
                    var r = Math.Sqrt(Math.Pow(x + 0.5 - 640, 2) + Math.Pow(y + 0.5 - 360, 2));
                    if (r < r0 || r >= r1) continue;
                    all++;
                    if (image[x, y].A == 0) clear++;
                }
            return (double)clear / all;
        }
        // 32 pixels to a tile: two tiles wholly clear, a dithered edge to about three, then dark but
        // for one pixel in sixteen, through which the room shows faintly.
        Assert.Equal(1, ClearShare(0, 64));
        // This ring lies about 2.4 to 2.7 tiles out, in the middle of the dithered edge, where
        // roughly half the pixels are clear.
        Assert.InRange(ClearShare(78, 86), 0.35, 0.65);
        // One in sixteen is 0.0625. The corners are about 734 pixels from the centre, so 2000
        // takes in everything beyond 100.
        Assert.InRange(ClearShare(100, 2000), 0.06, 0.065);
    }
}
