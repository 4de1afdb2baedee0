/*
 * Runs the program with --room-pictures and judges the drawn rooms by the lines it prints, not by
 * decoding the images. PictureLine and ShareLine turn those lines into fields, and the scene list
 * in the content says which rooms must appear. The checks build on each other: rooms are covered,
 * their files exist, no pixel is left undrawn, and no picture is dominated by one repeated block.
 * A separate test checks that the option refuses to be combined with others.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>Every room, drawn for real in the window at its start and at every entry point.</summary>
[Collection(DisplayCollection.Name)]
public partial class RoomPicturesTests
{
    /// <summary>
    /// Groups are the room, the place, the file and the count of undrawn pixels. "room-picture
    /// Room3 from 2: /tmp/a.png, 0 pixels show nothing" gives Room3, "from 2", /tmp/a.png and 0.
    /// The pattern is anchored at both ends, so a changed wording counts as a missing picture.
    /// </summary>
    [GeneratedRegex(@"^room-picture (Room\d+) (start|from \d+): (.+), (\d+) pixels show nothing$")]
    private static partial Regex PictureLine();

    /// <summary>
    /// Groups are the file name without a folder, the percentage, and the dark remark, which takes
    /// part only when it is printed. Its Success therefore separates dark pictures from lit ones.
    /// </summary>
    [GeneratedRegex(@"^block-share (\S+\.png): the most common 64 x 64 block covers ([\d.]+)%( \(dark, without the torch\))?")]
    private static partial Regex ShareLine();

    [DisplayFact]
    public void No_room_shows_emptiness_at_its_start_or_at_any_entry_point()
    {
        Display.Require();
        using var dir = new TempDir();
        using var home = new TempDir();
        using var temp = new TempDir();
        var pictures = Path.Combine(dir.Path, "pictures");
        // Without --data-dir: every room is begun with a fresh adventure in a temporary data directory, never the player's.
        var environment = new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = null, ["TMPDIR"] = temp.Path };
        var run = GameProcess.Run(["--room-pictures", pictures], environment, timeoutSeconds: 300);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
        Assert.Empty(Directory.EnumerateFileSystemEntries(temp.Path));

        // Both output streams are searched, so it does not matter which one carries the report;
        // lines that do not match are dropped.
        var lines = (run.StandardOutput + run.StandardError).Split('\n', StringSplitOptions.TrimEntries)
            .Select(l => PictureLine().Match(l)).Where(m => m.Success).ToList();
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameContent.FindContentRoot(), GameContent.SceneListFile)));
        var rooms = list.RootElement.GetProperty("scenes").EnumerateArray()
            .Select(s => Path.GetFileNameWithoutExtension(s.GetString()!)).Where(n => n.StartsWith("Room", StringComparison.Ordinal)).ToList();
        // Without this, an empty list would let the loop below pass without checking a room.
        Assert.NotEmpty(rooms);
        foreach (var room in rooms)
        {
            Assert.Contains(lines, m => m.Groups[1].Value == room && m.Groups[2].Value == "start");
            // At least one entry point is required for each room; the scene list does not tell how
            // many there are.
            Assert.Contains(lines, m => m.Groups[1].Value == room && m.Groups[2].Value.StartsWith("from ", StringComparison.Ordinal));
        }
        Assert.All(lines, m => Assert.True(File.Exists(m.Groups[3].Value), m.Value));
        var empty = lines.Where(m => m.Groups[4].Value != "0").Select(m => m.Value).ToList();
        Assert.True(empty.Count == 0, "Pictures that show the clear colour:\n" + string.Join("\n", empty));

        // Every picture is measured for sameness, and no lit one is one block repeated over a fifth of it.
        var shares = (run.StandardOutput + run.StandardError).Split('\n', StringSplitOptions.TrimEntries)
            .Select(l => ShareLine().Match(l)).Where(m => m.Success).ToList();
        // Share lines carry only the file name, so the picture's full path is cut down before the
        // two are matched.
        Assert.All(lines, m => Assert.Contains(shares, s => s.Groups[1].Value == Path.GetFileName(m.Groups[3].Value)));
        // The limit is exclusive: 20% passes and 20.1% fails. The invariant culture keeps the
        // decimal point readable on machines that use a comma.
        var samey = shares.Where(m => !m.Groups[3].Success && double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 20).Select(m => m.Value).ToList();
        Assert.True(samey.Count == 0, "Lit pictures more than a fifth of which is one 64 x 64 block:\n" + string.Join("\n", samey));
        // Dark pictures are allowed twice the share, as large parts of them look alike.
        var sameyDark = shares.Where(m => m.Groups[3].Success && double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) > 40).Select(m => m.Value).ToList();
        Assert.True(sameyDark.Count == 0, "Dark pictures (no torch) more than two fifths of which is one 64 x 64 block:\n" + string.Join("\n", sameyDark));
    }

    [Fact]
    public void Room_pictures_run_alone()
    {
        using var dir = new TempDir();
        var mixed = GameProcess.Run(["--data-dir", dir.Path, "--room-pictures", dir.Path, "--headless", "--frames", "3"]);
        // The refusal is a command line error with exit code 2, not a run that ignores the extra
        // options.
        Assert.Equal(2, mixed.ExitCode);
        Assert.Contains("--room-pictures runs on its own", mixed.StandardError);
    }
}
