using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Tests.Desktop.Support;

/// <summary>The shipped route replays, and one of them played headless in a data folder of its own with a look after every frame.</summary>
internal static class RouteRuns
{
    public static string ReplaysRoot => Path.Combine(GameContent.FindContentRoot(), "replays");

    /// <summary>Every room's route and the two levels' (the whole adventure is the two levels one after the other).</summary>
    public static TheoryData<string> Routes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ReplaysRoot, "rooms"), "*.txt").Order(StringComparer.Ordinal))
            data.Add("rooms/" + Path.GetFileName(f));
        foreach (var level in new[] { "level1.txt", "level2.txt" })
            if (File.Exists(Path.Combine(ReplaysRoot, level))) data.Add(level);
        return data;
    }

    /// <summary>Plays the route (a path under content/replays) to its end and asserts that it passed.</summary>
    public static void Play(string route, Action<Runtime> afterFrame)
    {
        using var dir = new TempDir();
        var log = new Log { Capture = true, WriteToStandardError = false };
        var script = ReplayScript.Load(Path.Combine(ReplaysRoot, route));
        var options = new LaunchOptions { DataDir = dir.Path, Headless = true, Replay = route, RankingV1 = "http://127.0.0.1:9", RankingV2 = "http://127.0.0.1:9" };
        var code = GameLauncher.RunHeadless(options, script, log, afterFrame: afterFrame);
        Assert.True(code == 0, string.Join("\n", log.Errors.DefaultIfEmpty($"{route} exited with {code}")));
    }
}
