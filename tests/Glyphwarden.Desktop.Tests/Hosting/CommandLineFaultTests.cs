/*
 * Starts the game as a separate process with input it must turn down, then reads the exit code and
 * the lines on standard error. Exit code 2 answers bad usage, here a replay that cannot be used; 1
 * answers a run that fails later, on a broken room map or a display that does not open. Each test
 * has its own temporary folder for replay, content and data.
 */
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// What the game's process answers to inputs that used to hang it, pass for success or print what
/// they were given raw: exit codes and the one line on standard error.
/// </summary>
public class CommandLineFaultTests
{
    private static readonly string[] Quiet = ["--ranking-v1", "http://127.0.0.1:9", "--ranking-v2", "http://127.0.0.1:9"];

    [Fact]
    public void A_replay_that_is_a_FIFO_or_a_device_is_bad_usage_at_once()
    {
        using var dir = new TempDir();
        // The pipe must exist before the game starts, so mkfifo is waited for. Nothing ever writes
        // to it, and /dev/zero never ends, so a plain read of either would not finish; the timeout
        // bounds that.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", dir.File("pipe.txt"))!) mkfifo.WaitForExit();
        foreach (var (replay, what) in new[] { (dir.File("pipe.txt"), "a FIFO"), ("/dev/zero", "a device") })
        {
            var run = GameProcess.Run(["--replay", replay, "--headless", "--data-dir", dir.File("data"), .. Quiet], timeoutSeconds: 30);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Contains($"cannot be read: it is {what}", Assert.Single(run.ErrorLines));
        }
    }

    [Fact]
    public void A_bad_replay_line_is_shown_escaped_never_raw()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("binary.txt"), [.. "wait 0.1\nkey "u8, 0x1b, .. "[2J\u0007"u8, 0xff, 0xfe, (byte)'\n']);
        var run = GameProcess.Run(["--replay", dir.File("binary.txt"), "--headless", "--data-dir", dir.File("data"), .. Quiet]);
        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.ErrorLines);
        Assert.Equal(@"binary.txt line 2: '\x1b[2J\x07\ufffd\ufffd' is not a key (key 1, key 2, key Escape ...).", line);
        Assert.DoesNotContain(run.StandardError, c => c < ' ' && c != '\n' && c != '\r');
    }

    [Fact]
    public void A_replay_that_begins_in_another_room_than_the_scene_asked_for_is_bad_usage()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("r.txt"), "start Room2\nwait 0.1\n");
        var run = GameProcess.Run(["--replay", dir.File("r.txt"), "--scene", "Room1", "--headless", "--data-dir", dir.File("data"), .. Quiet]);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Equal("r.txt line 1: the replay begins in Room2, but --scene asks for Room1; leave out --scene.", Assert.Single(run.ErrorLines));
    }

    [Fact]
    public void A_scene_asked_for_that_cannot_be_built_ends_the_run_with_exit_1()
    {
        using var dir = new TempDir();
        var content = VaultContent.Make(dir.File("content"));
        // Cuts the JSON off after "width":, so the map file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(content, "rooms", "Room1.tmj"), "{\"type\": \"map\", \"width\": ");
        var run = GameProcess.Run(["--content", content, "--scene", "Room1", "--headless", "--frames", "30", "--data-dir", dir.File("data"), .. Quiet]);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(run.ErrorLines, l => l.StartsWith("Room1 could not be loaded: rooms/Room1.tmj: is not valid JSON", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("foo", "is not a display name")]
    [InlineData("127.0.0.1:57", "nothing answers at 127.0.0.1 port 6057")]
    public void A_display_that_cannot_be_opened_is_an_error(string display, string said)
    {
        using var dir = new TempDir();
        // Runs without --headless, since the display has to be opened for the error to arise. In
        // the second case display 57 means port 6000 + 57 = 6057.
        var run = GameProcess.Run(["--frames", "5", "--data-dir", dir.File("data"), .. Quiet], new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(said, Assert.Single(run.ErrorLines));
    }
}
