using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>A replay run without --data-dir plays in a temporary folder of its own and leaves the player's files alone.</summary>
public class ScratchDataDirectoryTests
{
    [Fact]
    public void The_shipped_level_replay_leaves_home_untouched_and_plays_again_the_same()
    {
        using var home = new TempDir();
        using var temp = new TempDir();
        var replay = Path.Combine(GameContent.FindContentRoot(), "replays", "level1.txt");
        var environment = new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = null, ["TMPDIR"] = temp.Path };

        // It starts at the start screen with New Game: a stored adventure from a first run would make the second ask first.
        for (var run = 1; run <= 2; run++)
        {
            var played = GameProcess.Run(["--headless", "--replay", replay], environment, timeoutSeconds: 300);
            Assert.True(played.ExitCode == 0, $"run {run}: {played}");
            Assert.Contains("has finished", played.StandardError + played.StandardOutput);
            Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
            Assert.Empty(Directory.EnumerateFileSystemEntries(temp.Path));
        }
    }
}
