/*
 * Turns each .txt file under the content's replays folder into a theory case and plays it in the
 * test process through GameLauncher.RunHeadless, on a fresh data directory. Replays lists paths
 * relative to ReplaysRoot, and the test joins them to that root again. A case needs both exit code
 * 0 and the log line saying that the replay has finished.
 */
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>Every replay under content/replays (the route replays of the rooms and the levels), played headless.</summary>
public class ContentReplaysTests
{
    /// <summary>
    /// Keeps the theory from having no rows, which xunit reports as a failure; the test returns at
    /// once on this value.
    /// </summary>
    private const string None = "(no replay yet)";

    private static string ReplaysRoot => Path.Combine(GameContent.FindContentRoot(), "replays");

    public static TheoryData<string> Replays()
    {
        var data = new TheoryData<string>();
        // Forward slashes and ordinal order give the cases the same names and sequence on each
        // platform.
        var files = Directory.Exists(ReplaysRoot)
            ? Directory.GetFiles(ReplaysRoot, "*.txt", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(ReplaysRoot, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList()
            : [];
        foreach (var f in files) data.Add(f);
        if (files.Count == 0) data.Add(None);
        return data;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void The_replay_plays_through(string replay)
    {
        if (replay == None) return;
        using var dir = new TempDir();
        var log = new Log { Capture = true, WriteToStandardError = false };
        var script = ReplayScript.Load(Path.Combine(ReplaysRoot, replay));
        // A ranking address of its own (nothing listens there): no local leaderboard starts for each replay.
        var options = new LaunchOptions { DataDir = dir.Path, Headless = true, Replay = replay, RankingV1 = "http://127.0.0.1:9", RankingV2 = "http://127.0.0.1:9" };
        var code = GameLauncher.RunHeadless(options, script, log);
        Assert.True(code == 0, string.Join("\n", log.Errors.DefaultIfEmpty($"{replay} exited with {code}")));
        Assert.Contains(log.Texts, t => t.StartsWith($"The replay {Path.GetFileName(replay)} has finished", StringComparison.Ordinal));
    }
}
