/*
 * Checks when a session hosts its own leaderboard and that the ranking exchanges work against it
 * from posting a score to reading it back. Each session gets an environment lookup that returns
 * null, so ranking variables on the machine cannot change the outcome. The hosted server starts in
 * the background, and LocalLeaderboardStarted has to be awaited before its database or replies are
 * relied on. The exchanges find their session through the runtime made current on the calling
 * thread, which is why MakeCurrent is repeated after awaits.
 */
using Glyphwarden.Ranking;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using RankingClient = Glyphwarden.Ranking.RankingServer;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>With no ranking address set, the game hosts its own leaderboard on a loopback port.</summary>
public class LocalLeaderboardTests
{
    /// <summary>
    /// Captures errors for the assertions without writing them to the test output.
    /// </summary>
    private static Log QuietLog() => new() { Capture = true, WriteToStandardError = false };

    [Fact]
    public async Task Without_addresses_the_ranking_exchanges_reach_the_local_leaderboard()
    {
        using var dir = new TempDir();
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, QuietLog(), environment: _ => null);
        var address = session.LocalLeaderboardAddress;
        Assert.NotNull(address);
        Assert.StartsWith("http://127.0.0.1:", address);
        // The hosted address has to be put into the settings as well, since that is where the
        // ranking address is kept for the runtime.
        Assert.Equal(address, session.Runtime.Options.Settings[SettingKeys.RankingV2]);
        // The server comes up in the background; the session does not wait for it.
        Assert.True(await session.LocalLeaderboardStarted);
        Assert.True(File.Exists(Path.Combine(dir.Path, LocalLeaderboard.DatabaseFile)));

        // The exchanges read the runtime of this thread when they are built; an await may resume elsewhere.
        session.Runtime.MakeCurrent();
        // The post takes no arguments: the score comes from the preferences, so it must be stored
        // first. The 42 is then looked for as a field of the returned list.
        session.Runtime.Prefs.SetInt("best_score_new", 42);
        var posted = await RankingClient.db_set_highscore();
        Assert.True(posted.Succeeded, posted.Error);
        session.Runtime.MakeCurrent();
        var top = await RankingClient.db_get_top_100();
        Assert.True(top.Succeeded, top.Error);
        Assert.Contains("|42", top.Body);

        // The list carries the player's public handle, not the id, and the game still finds its own row.
        session.Runtime.MakeCurrent();
        var id = Glyphwarden.Adventure.PlayerPrefsManager.GetPlayerID();
        Assert.DoesNotContain(id, top.Body);
        // The database started empty in a new directory, so exactly one row is expected, and given
        // the local id the parser must mark it as the player's own.
        Assert.True(Assert.Single(Glyphwarden.Ranking.RankingReplies.ParseTop100(top.Body, id)).IsOwn);
        session.Runtime.MakeCurrent();
        var scores = await RankingClient.db_get_scores();
        Assert.True(Assert.Single(Glyphwarden.Ranking.RankingReplies.ParseScores(scores.Body, id)).IsOwn);
    }

    [Fact]
    public void A_set_address_is_used_as_it_is_and_nothing_is_hosted()
    {
        using var dir = new TempDir();
        // Setting RankingV2 alone is enough to prevent hosting, although no V1 address is given.
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path, RankingV2 = "http://127.0.0.1:9" }, null, null, QuietLog(), environment: _ => null);
        Assert.Null(session.LocalLeaderboardAddress);
        Assert.Equal("http://127.0.0.1:9", session.Runtime.Options.Settings[SettingKeys.RankingV2]);
        Assert.False(File.Exists(Path.Combine(dir.Path, LocalLeaderboard.DatabaseFile)));
    }

    [Theory]
    [InlineData("not a database")]
    [InlineData("a link to /dev/null")]
    public async Task A_leaderboard_database_it_cannot_use_is_moved_aside_and_a_fresh_one_started(string damage)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, LocalLeaderboard.DatabaseFile);
        // Two kinds of damage: a regular file with foreign text, and a symbolic link whose target
        // is not a database.
        if (damage == "not a database") File.WriteAllText(file, "this is not what the game wrote\n");
        else File.CreateSymbolicLink(file, "/dev/null");
        var log = QuietLog();
        // The session is disposed before the directory is examined. The captured log is joined
        // into the failure message because the start itself only yields true or false.
        using (var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, log, environment: _ => null))
            Assert.True(await session.LocalLeaderboardStarted, string.Join("\n", log.Texts));
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, LocalLeaderboard.DatabaseFile + ".damaged-*"));
        // For the link, the link itself must have been moved: the entry set aside still points to
        // /dev/null.
        if (damage == "not a database") Assert.Equal("this is not what the game wrote\n", File.ReadAllText(aside));
        else Assert.Equal("/dev/null", new FileInfo(aside).LinkTarget);
        Assert.Contains(aside, Assert.Single(log.Errors));
        // LinkTarget is null for an ordinary file, so the new database must not have been created
        // through the old link.
        Assert.Null(new FileInfo(file).LinkTarget);
    }
}
