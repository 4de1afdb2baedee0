/*
 * Starts the same game twice, once in place and once prepared on another thread, and requires the
 * same outcome: equal state digests, the stored value read, and the same single error for a broken
 * start scene. PreparedElsewhere is the shared route for the second way; it finishes
 * GameSession.Prepare on a task and then passes the result to GameSession.Start on the caller's
 * thread. The comparing tests loop over false and then true, so index 0 of their lists is the
 * in-place run and index 1 the prepared one. The leaderboard tests use only the prepared way,
 * where the server stays down until StartLocalLeaderboard is called.
 */
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// The window prepares its session on a thread of its own (the store, the content, a first build of
/// the start screen aside) and finishes it on the game's thread: the game must play exactly as a
/// session started in place, with every stored value there from the first frame.
/// </summary>
public class PreparedStartTests
{
    private static Log QuietLog() => new() { Capture = true, WriteToStandardError = false };

    /// <summary>
    /// LongRunning hints that the task should get a thread of its own, and Result blocks until
    /// preparation is complete, so Start never sees a half-prepared session. An exception in
    /// Prepare reaches the test wrapped in an AggregateException.
    /// </summary>
    private static GameSession PreparedElsewhere(LaunchOptions options, Log log, string? contentRoot = null) =>
        GameSession.Start(Task.Factory.StartNew(() => GameSession.Prepare(options, null, null, log, environment: _ => null, contentRoot: contentRoot, buildAhead: true), TaskCreationOptions.LongRunning).Result);

    [Fact]
    public void A_start_prepared_on_another_thread_plays_as_one_made_in_place_with_the_stored_values_read()
    {
        var digests = new List<ulong>();
        foreach (var elsewhere in new[] { false, true })
        {
            // Each pass gets a new directory, or the second would start from values the first had
            // saved and the digests could differ for that reason alone.
            using var dir = new TempDir();
            // The store is disposed before the session opens the same file, so "kept" can reach
            // the game only through the disk.
            using (var store = new SqlitePreferenceStore(Path.Combine(dir.Path, DataPaths.StoreFileName), QuietLog()))
                store.SetString("stored_before", "kept");
            var options = new LaunchOptions { DataDir = dir.Path };
            var log = QuietLog();
            using var session = elsewhere ? PreparedElsewhere(options, log) : GameSession.Start(options, null, null, log, environment: _ => null);
            Assert.Equal("kept", session.Runtime.Prefs.GetString("stored_before"));
            new HeadlessRunner(session.Runtime).Run(60);
            Assert.Equal(GameContent.StartScene, session.Runtime.ActiveScene.Name);
            Assert.Empty(log.Errors);
            digests.Add(session.Runtime.StateDigest());
        }
        Assert.Equal(digests[0], digests[1]);
    }

    [Fact]
    public async Task The_local_leaderboard_of_a_prepared_start_waits_to_be_asked_and_closes_cleanly_when_never_asked()
    {
        using var dir = new TempDir();
        var session = PreparedElsewhere(new LaunchOptions { DataDir = dir.Path }, QuietLog());
        Assert.NotNull(session.LocalLeaderboardAddress);
        new HeadlessRunner(session.Runtime).Run(3);
        // Stepping frames alone must neither start the server nor create its database.
        Assert.False(session.LocalLeaderboardStarted.IsCompleted);
        Assert.False(File.Exists(Path.Combine(dir.Path, LocalLeaderboard.DatabaseFile)));
        // Disposal is what settles the pending task, with false, so it has to come before the
        // await; a using declaration would dispose too late.
        session.Dispose();
        Assert.False(await session.LocalLeaderboardStarted);
    }

    [Fact]
    public async Task The_local_leaderboard_of_a_prepared_start_answers_once_asked()
    {
        using var dir = new TempDir();
        using var session = PreparedElsewhere(new LaunchOptions { DataDir = dir.Path }, QuietLog());
        session.StartLocalLeaderboard();
        // A repeated request must leave the one server running and the task still ending in true.
        session.StartLocalLeaderboard();
        Assert.True(await session.LocalLeaderboardStarted);
        Assert.True(File.Exists(Path.Combine(dir.Path, LocalLeaderboard.DatabaseFile)));
    }

    [Fact]
    public void A_start_screen_that_does_not_build_is_reported_by_its_real_build_as_before()
    {
        var errors = new List<string>();
        foreach (var elsewhere in new[] { false, true })
        {
            using var dir = new TempDir();
            var content = dir.File("content");
            LiveReloadTests.Copy(GameSessionTests.Fixture("clean"), content);
            // The JSON is cut off after a comma, so the start scene exists but cannot be parsed.
            File.WriteAllText(Path.Combine(content, "scenes", "00_Start.tmj"), "{ \"type\": \"map\", ");
            var options = new LaunchOptions { DataDir = dir.File("data"), RankingV1 = "http://127.0.0.1:9" };
            var log = QuietLog();
            using (var session = elsewhere ? PreparedElsewhere(options, log, content) : GameSession.Start(options, null, null, log, contentRoot: content))
                new HeadlessRunner(session.Runtime).Run(2);
            // Single also proves that the attempt made ahead adds no error of its own. The
            // directories differ between passes, so their path is replaced before the two messages
            // are compared.
            errors.Add(Assert.Single(log.Errors).Replace(dir.Path, "DIR"));
        }
        Assert.Contains("00_Start.tmj", errors[0]);
        Assert.Equal(errors[0], errors[1]);
    }
}
