/*
 * Runs the built program as a user would and judges it by its exit code, its output lines and a
 * screenshot. The tests marked DisplayFact need the test display and call Display.Require first;
 * the others check command lines and runs that are meant to end without a window. The screenshot
 * test compares single pixels with the colours expected at known places, with AssertNear allowing
 * for small rounding differences.
 */
using Glyphwarden.Tests.Desktop.Support;
using StbImageSharp;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>The real program in a real window under the test display.</summary>
[Collection(DisplayCollection.Name)]
public class WindowTests
{
    [DisplayFact]
    public void A_window_run_of_a_number_of_frames_ends_saying_when_its_first_frame_was_drawn()
    {
        Display.Require();
        using var dir = new TempDir();
        var run = GameProcess.Run(["--data-dir", dir.Path, "--frames", "3", "--ranking-v1", "http://127.0.0.1:9"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Exactly one such line is accepted, and it carries the time that is read below.
        var line = Assert.Single(run.ErrorLines, l => l.StartsWith("Ran 3 frames;", StringComparison.Ordinal));
        // If the wording does not match, the group is empty and the parse throws, so a changed
        // message fails the test too.
        var ms = double.Parse(System.Text.RegularExpressions.Regex.Match(line, @"drawn ([0-9.]+) ms after the program started").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // A wide range that only rules out a nonsensical figure, such as zero or a time over a
        // minute; it is no speed limit.
        Assert.InRange(ms, 1, 60_000);
    }

    [DisplayFact]
    public void Screenshot_of_the_display_check_shows_the_scene_where_it_was_put()
    {
        Display.Require();
        using var dir = new TempDir();
        var file = dir.File("check.png");
        var run = GameProcess.Run(["--data-dir", dir.Path, "--scene", "DisplayCheck", "--screenshot", file, "--frames", "5"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        // Asking for three components fixes the layout at three bytes per pixel whatever the PNG
        // holds, which At relies on.
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        (int R, int G, int B) At(int x, int y)
        {
            // Rows are stored one after another without gaps: pixel (1200, 300) starts at (300 *
            // 1280 + 1200) * 3 = 1155600.
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Samples a grid of 80 by 45 points. At least six colours are needed, which catches a
        // blank picture before the exact places are compared.
        var distinct = new HashSet<(int, int, int)>();
        for (var y = 0; y < image.Height; y += 16)
            for (var x = 0; x < image.Width; x += 16)
                distinct.Add(At(x, y));
        Assert.True(distinct.Count > 5, $"only {distinct.Count} colours");

        // Virtual pixels times two: the camera's background, the floor tiles along the bottom, the
        // red square left of centre, the white half-transparent veil over its right half.
        AssertNear((20, 24, 64), At(1200, 300), "background");
        AssertNear((40, 160, 60), At(640, 650), "floor tiles");
        AssertNear((220, 40, 40), At(220, 300), "red square");
        // White at half strength over the red square: (220 + 255) / 2 = 237.5 and (40 + 255) / 2 =
        // 147.5, rounded up.
        AssertNear((238, 148, 148), At(304, 300), "veil over the square");
        AssertNear((240, 200, 40), At(640, 296), "turned square");
        // The mirrored sprite's pivot is its left edge, so it reaches left of x = 5 (window x 960).
        AssertNear((200, 80, 220), At(940, 296), "mirrored sprite");
        // The counterpart of the previous sample: 940 and 980 lie on either side of the pivot at
        // 960, so a sprite drawn without mirroring fails both.
        AssertNear((20, 24, 64), At(980, 296), "right of the mirrored sprite");
    }

    /// <summary>
    /// Allows each channel to differ by up to 3, for rounding in blending and drawing; what names
    /// the failing place in the message.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B) actual, string what) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 3 && Math.Abs(expected.G - actual.G) <= 3 && Math.Abs(expected.B - actual.B) <= 3,
            $"{what}: expected {expected}, found {actual}");

    /// <summary>
    /// Covers a display variable that is absent and one that names a display which cannot be
    /// opened. WAYLAND_DISPLAY is null in both, so that a Wayland session on the machine does not
    /// offer another way to open a window.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void Without_a_display_the_program_says_so_in_one_line_and_fails(string? display)
    {
        using var dir = new TempDir();
        var run = GameProcess.Run(["--data-dir", dir.Path], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains("No display was found", line);
        Assert.Contains("xvfb-run", line);
    }

    /// <summary>
    /// The second value is text the message must contain, which can be an option missing from the
    /// command line: --screenshot without --frames has to mention --frames.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "'--bogus'")]
    [InlineData(new[] { "stray" }, "'stray'")]
    [InlineData(new[] { "--scene" }, "--scene")]
    [InlineData(new[] { "--frames", "zero" }, "'zero'")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--screenshot", "x.png" }, "--frames")]
    [InlineData(new[] { "--headless" }, "--replay")]
    [InlineData(new[] { "--headless", "--frames", "2", "--fullscreen" }, "--fullscreen")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "--fullscreen")]
    [InlineData(new[] { "--content", "/no/such/folder" }, "scenes.json")]
    [InlineData(new[] { "--replay", "/no/such/replay.txt" }, "/no/such/replay.txt")]
    [InlineData(new[] { "--block-share" }, "--replay")]
    public void Bad_command_lines_are_one_line_and_exit_2(string[] args, string mentioned)
    {
        using var dir = new TempDir();
        // No display is offered, so the complaint about the arguments has to come without a window
        // being opened.
        var run = GameProcess.Run(["--data-dir", dir.Path, .. args], new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(mentioned, Assert.Single(run.ErrorLines));
        // Errors belong on standard error alone, so that output piped elsewhere stays empty.
        Assert.Equal("", run.StandardOutput);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var run = GameProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        // A new command line option has to be added to this list by hand to be covered.
        foreach (var option in new[] { "--data-dir", "--scene", "--screenshot", "--frames", "--replay", "--record", "--headless", "--windowed", "--fullscreen", "--developer", "--content", "--ranking-v1", "--ranking-v2", "--probe", "--room-pictures", "--block-share" })
            Assert.Contains(option, run.StandardOutput);
    }
}
