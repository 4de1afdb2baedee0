/*
 * Checks the committed tilesets of both levels in three ways. The first test compares the tileset
 * JSON with its image and requires the shared tile names and belt animations. The second compares
 * the average brightness of the two images. The third has the Tiled editor re-export copies in a
 * temporary directory and expects equal JSON; without tiled on PATH it passes with a note, except
 * where CI is "true", where it fails.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Glyphwarden.Tools.Assets.Images;
using Xunit.Abstractions;

namespace Glyphwarden.Tests.Assets;

public class TilesetTests(ITestOutputHelper output)
{
    /// <summary>
    /// Both levels must have these names. Further names are allowed, since only their presence is
    /// checked.
    /// </summary>
    private static readonly string[] Names =
    [
        "wall", "wall_2", "wall_3", "floor", "floor_2", "ladder", "ladder_top", "rope", "slide", "belt_right",
        "belt_left", "brick", "flicker", "ankh_floor", "exit", "background", "background_2",
    ];

    [Theory]
    [InlineData("level1")]
    [InlineData("level2")]
    public void TilesetNamesEveryTileAndAnimatesBothBelts(string level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Repo.ContentFile($"tilesets/{level}.tsj")));
        var ts = doc.RootElement;
        Assert.Equal("tileset", ts.GetProperty("type").GetString());
        Assert.Equal("1.8", ts.GetProperty("version").GetString());
        Assert.Equal(32, ts.GetProperty("tilewidth").GetInt32());
        Assert.Equal(32, ts.GetProperty("tileheight").GetInt32());

        var imageName = ts.GetProperty("image").GetString()!;
        var image = Png.Decode(File.ReadAllBytes(Repo.ContentFile($"tilesets/{imageName}")));
        Assert.Equal(image.Width, ts.GetProperty("imagewidth").GetInt32());
        Assert.Equal(image.Height, ts.GetProperty("imageheight").GetInt32());
        var columns = ts.GetProperty("columns").GetInt32();
        var count = ts.GetProperty("tilecount").GetInt32();
        Assert.Equal(image.Width / 32, columns);
        // The tiles must reach into the last row of the image: with 8 columns and 3 rows the count
        // may be 17 to 24, as 16 would leave that row unused.
        Assert.True(count <= columns * (image.Height / 32) && count > columns * (image.Height / 32 - 1));

        var names = new Dictionary<string, int>();
        var animations = new Dictionary<string, int[]>();
        foreach (var tile in ts.GetProperty("tiles").EnumerateArray())
        {
            var id = tile.GetProperty("id").GetInt32();
            Assert.InRange(id, 0, count - 1);
            // Single throws unless the tile has exactly one string property called "name", so an
            // unnamed tile fails here.
            var name = tile.GetProperty("properties").EnumerateArray()
                .Single(p => p.GetProperty("name").GetString() == "name" && p.GetProperty("type").GetString() == "string")
                .GetProperty("value").GetString()!;
            Assert.True(names.TryAdd(name, id), $"{level}: two tiles are named {name}");
            if (tile.TryGetProperty("animation", out var anim))
                animations[name] = anim.EnumerateArray().Select(f =>
                {
                    // This assertion runs while the frames are read, because ToArray below
                    // enumerates them at once.
                    Assert.True(f.GetProperty("duration").GetInt32() > 0);
                    return f.GetProperty("tileid").GetInt32();
                }).ToArray();
        }
        // Names are known to be unique by now, so equal counts mean that the tiles array has as
        // many entries as tilecount states.
        Assert.Equal(count, names.Count);
        foreach (var n in Names) Assert.True(names.ContainsKey(n), $"{level} has no tile named {n}");
        foreach (var belt in new[] { "belt_right", "belt_left" })
        {
            // On a dictionary, Assert.Contains returns the value it found, here the frame ids.
            var frames = Assert.Contains(belt, animations);
            Assert.True(frames.Length >= 2 && frames.Distinct().Count() == frames.Length, $"{belt} frames: {string.Join(",", frames)}");
            // The cycle starts with the belt's own tile, so a belt drawn without animation shows
            // its first frame.
            Assert.Equal(names[belt], frames[0]);
            Assert.All(frames, f => Assert.InRange(f, 0, count - 1));
        }
    }

    [Fact]
    public void LevelTwoIsDarkerThanLevelOne()
    {
        // Averages the weighted brightness of the pixels that are not fully clear, so empty cells
        // do not darken the result. An image with no such pixel gives 0 / 0, which is NaN, and the
        // comparison below then fails.
        static double Brightness(string level)
        {
            var image = Png.Decode(File.ReadAllBytes(Repo.ContentFile($"tilesets/{level}.png")));
            double sum = 0;
            long n = 0;
            for (var y = 0; y < image.Height; y++)
                for (var x = 0; x < image.Width; x++)
                {
                    var (r, g, b, a) = image[x, y];
                    if (a == 0) continue;
                    sum += 0.299 * r + 0.587 * g + 0.114 * b;
                    n++;
                }
            return sum / n;
        }
        // The gap must exceed 15 percent: if level1 averages 100, level2 must stay under 85.
        Assert.True(Brightness("level2") < Brightness("level1") * 0.85);
    }

    [Fact]
    public async Task TilesetsComeBackUnchangedFromASaveInTiled()
    {
        // Takes the first PATH directory that holds a file named exactly "tiled". Empty entries
        // are dropped, as they would turn into a path relative to the current directory.
        var tiled = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, "tiled")).FirstOrDefault(File.Exists);
        if (tiled is null)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "tiled is not on PATH; CI installs Debian's tiled package");
            output.WriteLine("Skipped: tiled is not on PATH (apt-get install tiled to run this check).");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("glyphwarden-tsj").FullName;
        try
        {
            foreach (var level in new[] { "level1", "level2" })
            {
                File.Copy(Repo.ContentFile($"tilesets/{level}.tsj"), Path.Combine(dir, $"{level}.tsj"));
                // The tileset refers to its image by file name, so the image has to lie beside the
                // copy.
                File.Copy(Repo.ContentFile($"tilesets/{level}.png"), Path.Combine(dir, $"{level}.png"));
                // Both file names are relative and resolve against WorkingDirectory, so the export
                // lands in the temporary directory and the committed file stays untouched.
                var start = new ProcessStartInfo(tiled, ["--export-tileset", "json", $"{level}.tsj", $"saved-{level}.tsj"])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    WorkingDirectory = dir,
                };
                // Qt's offscreen platform lets Tiled start on a machine without a display.
                start.Environment["QT_QPA_PLATFORM"] = "offscreen";
                using var process = Process.Start(start)!;
                // Both pipes are drained at the same time. Reading one to its end before the other
                // could hang, with Tiled blocked on a full pipe.
                var errors = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEnd();
                Assert.True(process.WaitForExit(60_000), "Tiled did not finish within a minute");
                var messages = await errors;
                Assert.True(process.ExitCode == 0, $"Tiled cannot read {level}.tsj: {messages}");
                var ours = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, $"{level}.tsj")));
                var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, $"saved-{level}.tsj")));
                // DeepEquals compares values, not text, so layout and property order do not
                // matter, while an added, dropped or changed property fails.
                Assert.True(JsonNode.DeepEquals(ours, saved), $"{level}.tsj changes when Tiled saves it:\n{saved}");
            }
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
