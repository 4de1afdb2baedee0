/*
 * Checks what the ranking store keeps in its SQLite file or PostgreSQL database, mostly by
 * stopping the server, touching the database directly and starting again. The abstract
 * StorageTests holds the tests both engines must pass; its two sealed subclasses pick an engine,
 * inherit those tests and add their own. They share the fixture field, which xUnit sets up before
 * and tears down after each test. Code that alters stored data by hand does so while the server is
 * stopped, so that the next start has to deal with it. DatabaseChoiceTests needs no server.
 */
using System.Diagnostics;
using System.Net;
using Glyphwarden.RankingServer;
using Microsoft.Data.Sqlite;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

public sealed class SqliteStorageTests() : StorageTests(Engine.Sqlite)
{
    [Fact]
    public async Task A_file_that_is_not_a_database_is_refused_and_left_as_it_was()
    {
        await server.StopAsync();
        var damaged = Path.Combine(server.Folder, "damaged.db");
        var bytes = new byte[4096];
        // The fixed seed gives the same 4096 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(damaged, bytes);

        var host = new RankingServerHost();
        var error = await Assert.ThrowsAsync<RankingStoreException>(() => host.StartAsync(damaged));
        Assert.Contains(damaged, error.Message);
        Assert.Equal(bytes, File.ReadAllBytes(damaged));
        Assert.Null(host.BaseAddress);

        // The refusal concerns that one file: the fixture's server still opens its own database
        // and answers.
        await server.StartAsync();
        Assert.Equal(HttpStatusCode.OK, (await server.Get("/cairn2/db_get_top_100.php")).Status);
    }

    [Fact]
    public async Task Closing_the_store_first_commits_every_write_still_queued()
    {
        await server.StopAsync();
        var store = RankingStore.Open(server.Db.Database);
        // ToList runs the Select now, so all 3000 writes are submitted before Dispose. Left lazy,
        // they would start only at WhenAll, on a store already closed.
        var writes = Enumerable.Range(0, 3000).Select(i => store.SubmitScoreAsync("p" + i, "P", i % 200)).ToList();
        store.Dispose();
        // Awaiting the tasks brings out any write that failed; the count below, of 3000 different
        // uids, shows that they reached the file.
        await Task.WhenAll(writes);

        using var reopened = RankingStore.Open(server.Db.Database);
        Assert.Equal(3000, (await reopened.TopAsync(int.MaxValue)).Count);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.SubmitScoreAsync("late1", "Late", 1));
    }

    [Fact]
    public async Task The_log_starts_again_while_the_writer_is_never_idle()
    {
        await server.StopAsync();
        var path = server.Db.Database;
        const int Writers = 64, Posts = 300;
        using (var store = new SqliteRankingStore(path) { RestartBytes = 256 * 1024 })
        {
            await Task.WhenAll(Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
            {
                // A writer awaits each post before its next, so at most 64 are pending. It goes
                // round 50 uids six times with rising scores: its p0 gets 0, 50 and so on up to
                // 250.
                for (var i = 0; i < Posts; i++) await store.SubmitScoreAsync($"w{w}p{i % 50}", "P", i);
            })));
            // Without a restart the log holds every page of every batch: several times this.
            var log = new FileInfo(path + "-wal").Length;
            // The limit is eight times RestartBytes, which leaves room for the log to pass that
            // mark before it restarts. It is measured while the store is open, since SQLite
            // normally deletes the log when the last connection closes.
            Assert.True(log < 2 * 1024 * 1024, $"the log has grown to {log / 1024} KiB");
            var top = await store.TopAsync(int.MaxValue);
            Assert.Equal(Writers * 50, top.Count);
            // The last round of posts, i from 250 to 299, sets each player's best, hence Posts -
            // 50 to Posts - 1.
            Assert.All(top, player => Assert.InRange(player.Score, Posts - 50, Posts - 1));
        }
        using var reopened = RankingStore.Open(path);
        Assert.Equal(Writers * 50, (await reopened.TopAsync(int.MaxValue)).Count);
    }

    [Fact]
    public async Task A_missing_folder_is_created_for_a_new_database()
    {
        var path = Path.Combine(server.Folder, "deeper", "still", "ranking.db");
        await using var host = new RankingServerHost();
        var address = await host.StartAsync(path);
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        using var reply = await client.GetAsync("/cairn2/db_get_top_100.php");
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public async Task A_file_of_the_first_format_keeps_everything_and_gets_its_places()
    {
        await server.StopAsync();
        var path = Path.Combine(server.Folder, "old.db");
        // Without pooling, disposing the connection really closes the file before the host opens
        // it.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // The tables as the first server made them, with players and a message already stored.
            command.CommandText = """
                PRAGMA journal_mode = WAL;
                CREATE TABLE players (uid TEXT PRIMARY KEY NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, reached INTEGER NOT NULL);
                CREATE INDEX players_ranking ON players (score DESC, reached ASC);
                CREATE UNIQUE INDEX players_reached ON players (reached);
                CREATE TABLE messages (id INTEGER PRIMARY KEY AUTOINCREMENT, received TEXT NOT NULL, email TEXT NOT NULL, message TEXT NOT NULL);
                INSERT INTO players VALUES ('ann', 'Ann', 50, 3), ('bob', 'Bob', 50, 1), ('cat', 'Cat', 70, 2), ('dan', 'Dan', 10, 4);
                INSERT INTO messages (received, email, message) VALUES ('2025-01-02T03:04:05.0000000Z', 'a@b.c', 'old');
                """;
            // One call runs the whole script. It sets no user_version, so the file keeps SQLite's
            // default of 0.
            command.ExecuteNonQuery();
        }

        await using var host = new RankingServerHost();
        using var client = new HttpClient { BaseAddress = await host.StartAsync(path), Timeout = TimeSpan.FromSeconds(10) };
        // Bob and Ann tie at 50, and Bob's reached of 1 beats Ann's 3, so he is second although
        // inserted after her. The uid asked for appears as it is, the others through H.
        Assert.Equal($"1|{H("cat")}|Cat|70#2|{H("bob")}|Bob|50#3|ann|Ann|50#4|{H("dan")}|Dan|10", await client.GetStringAsync("/cairn/db_get_scores.php?uid=ann"));
        // Dan's raise from 10 to 60 must put him between Cat's 70 and the tie at 50, so the places
        // have to follow later writes too.
        await Post(client, "/cairn2/db_set_highscore.php", ("score", "60"), ("uid", "dan"), ("name", "Dan"));
        Assert.Contains("2|dan|Dan|60", await client.GetStringAsync("/cairn/db_get_scores.php?uid=dan"));
        await Post(client, "/cairn/db_send_message.php", ("email", "a@b.c"), ("message", "new"));
        Assert.Equal(["old", "new"], host.Store!.Messages().Select(m => m.Message));
    }
}

public sealed class PostgresStorageTests() : StorageTests(Engine.Postgres)
{
    [SkippableFact]
    public async Task Bucket_counts_of_an_older_layout_are_worked_out_anew_on_start()
    {
        // Scores cycle through 0 to 3, so the ranking is full of ties. p17 has 1 and stands 19th:
        // seven players have 3, seven have 2, and p1, p5, p9 and p13 reached 1 before it.
        for (var i = 0; i < 30; i++) await server.SetHighscore("p" + i, "P", i % 4);
        var scores = await server.Scores("p17");
        await server.StopAsync();
        await using (var connection = new Npgsql.NpgsqlConnection(server.Db.Database))
        {
            await connection.OpenAsync();
            // The layout of the third format, keyed by one 63-bit number, with counts that no longer hold.
            await using var spoil = new Npgsql.NpgsqlCommand("""
                DROP TABLE rank_counts;
                CREATE TABLE rank_counts (level SMALLINT NOT NULL, bucket BIGINT NOT NULL, players BIGINT NOT NULL, PRIMARY KEY (level, bucket));
                INSERT INTO rank_counts VALUES (1, 5, 7), (4, 2147483600, 7);
                UPDATE ranking_format SET version = 3;
                """, connection);
            // With the version set back to 3, the next start has to replace this table and its
            // invented counts.
            await spoil.ExecuteNonQueryAsync();
        }

        await server.StartAsync();
        Assert.Equal(scores, await server.Scores("p17"));
        // Guards the comparison above, which two equal answers without the player would also pass.
        Assert.Contains("|p17|", scores);
    }

    [SkippableFact]
    public async Task Two_servers_on_one_database_serve_one_ranking()
    {
        await using var second = new RankingServerHost();
        using var other = new HttpClient
        {
            BaseAddress = await second.StartAsync(new RankingServerOptions { Database = server.Db.Database, WritesPerMinute = 0 }),
            Timeout = TimeSpan.FromSeconds(20),
        };

        // Both take posts for the same players at once; every post lands and the best is kept.
        var posts = Enumerable.Range(0, 7 * 30).OrderBy(i => i * 7919 % 211).Select(i =>
            Post(i % 2 == 0 ? server.Client : other, "/cairn2/db_set_highscore.php", ("score", (i / 7).ToString()), ("uid", "p" + i % 7), ("name", "P")));
        // The query is lazy, so WhenAll's enumeration sends the 210 requests, none waiting for
        // another. Multiplying modulo the prime 211 gives a fixed shuffle without repeated keys.
        // As 7 is odd, each player's scores alternate between the servers: p0's best, 29, is i =
        // 203 and goes to the second.
        Assert.All(await Task.WhenAll(posts), r => Assert.Equal(HttpStatusCode.OK, r.Status));

        // Each process keeps its best players between writes and hears the other's commits.
        var top = await server.Top100();
        // The loop only gives the news time to arrive, about five seconds at most; the assertion
        // after it decides, and on a timeout shows both lists.
        var heard = Stopwatch.StartNew();
        while (await other.GetStringAsync("/cairn2/db_get_top_100.php") != top && heard.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
        Assert.Equal(top, await other.GetStringAsync("/cairn2/db_get_top_100.php"));
        Assert.Equal(7, top.Split('#').Length);
        Assert.All(top.Split('#'), r => Assert.EndsWith("|P|29", r));
        for (var p = 0; p < 7; p++)
            Assert.Equal(await server.Scores("p" + p), await other.GetStringAsync("/cairn/db_get_scores.php?uid=p" + p));
        var places = await Task.WhenAll(Enumerable.Range(0, 7).Select(async p => (await server.Scores("p" + p)).Split('#').Single(r => r.Contains("|p" + p + "|"))));
        // Who leads among equal scores depends on the order of the commits, so only the set of
        // places is fixed: 1 to 7, each once.
        Assert.Equal(Enumerable.Range(1, 7), places.Select(r => int.Parse(r.Split('|')[0])).Order());

        // Now the other direction: written through the second server and awaited at the first. One
        // point above the shared 29 makes p3 the sole leader.
        await Post(other, "/cairn2/db_set_highscore.php", ("score", "30"), ("uid", "p3"), ("name", "Top"));
        heard.Restart();
        while (!(await server.Top100()).Contains("|Top|30") && heard.Elapsed < TimeSpan.FromSeconds(5)) await Task.Delay(10);
        Assert.StartsWith($"{H("p3")}|Top|30#", await server.Top100());
    }
}

/// <summary>How --database is read, and what a connection string that cannot be used gives.</summary>
public class DatabaseChoiceTests
{
    /// <summary>
    /// File names with an equals sign are the hard cases: "./Host=x.db" holds a keyword but does
    /// not start with it, and "=x.db" has nothing before the sign. Case and blanks around a keyword
    /// do not count, and a keyword may itself contain blanks.
    /// </summary>
    [Theory]
    [InlineData("ranking.db", false)]
    [InlineData("/var/lib/glyphwarden/ranking.db", false)]
    [InlineData("./Host=x.db", false)]
    [InlineData("data/a=b.db", false)]
    [InlineData("=x.db", false)]
    [InlineData("Host=db;Database=ranking", true)]
    [InlineData("  host = db ; database = ranking", true)]
    [InlineData("Server Compatibility Mode=NoTypeLoading;Host=db", true)]
    public void A_database_is_a_connection_string_only_when_it_starts_with_a_keyword(string database, bool connectionString) =>
        Assert.Equal(connectionString, RankingStore.IsConnectionString(database));

    [Fact]
    public void A_connection_string_that_cannot_be_used_is_refused_with_its_reason()
    {
        // Host makes this count as a connection string; the misspelt second keyword then makes it
        // an invalid one.
        Assert.StartsWith("not a PostgreSQL connection string", Assert.Throws<RankingStoreException>(() => RankingStore.Open("Host=localhost;Databse=x")).Message);
        Assert.Contains("names no Host", Assert.Throws<RankingStoreException>(() => RankingStore.Open("Database=x")).Message);
        // This string is well formed, so it fails only on connecting. The test relies on no
        // PostgreSQL server listening on local port 9, and Timeout bounds the wait to two seconds.
        var refused = Assert.Throws<RankingStoreException>(() => RankingStore.Open("Host=127.0.0.1;Port=9;Password=hunter2;Timeout=2"));
        Assert.StartsWith("cannot open the ranking database (PostgreSQL database", refused.Message);
        // The message names the database it could not open, and must do so without the password
        // from the string.
        Assert.DoesNotContain("hunter2", refused.Message);
    }
}

public abstract class StorageTests(Engine engine) : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this fixture
    /// object.
    /// </summary>
    private protected readonly RankingServerFixture server = new(engine);

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [SkippableFact]
    public async Task A_reopened_database_keeps_players_places_and_messages()
    {
        await server.SetHighscore("ann", "Ann", 50);
        await server.SetHighscore("bob", "Bob", 50);
        await server.InsertScore("cat", "Cat", 40);
        await server.Post("/cairn2/db_update_name.php", ("uid", "cat"), ("name", "Catherine"));
        await server.Post("/cairn/db_send_message.php", ("email", "a@b.c"), ("message", "hello"));
        var top = await server.Top100();
        var scores = await server.Scores("cat");

        await server.StopAsync();
        await server.StartAsync();

        Assert.Equal($"{H("ann")}|Ann|50#{H("bob")}|Bob|50#{H("cat")}|Catherine|40", top);
        Assert.Equal(top, await server.Top100());
        Assert.Equal(scores, await server.Scores("cat"));

        // The tie order and the only-raised rule carry on from the stored state.
        await server.SetHighscore("cat", "Catherine", 50);
        // Cat has drawn level at 50 but got there last, so she stays third. Ann's 10 is below her
        // 50 and must neither lower her score nor cost her first place.
        await server.SetHighscore("ann", "Ann", 10);
        Assert.Equal($"{H("ann")}|Ann|50#{H("bob")}|Bob|50#{H("cat")}|Catherine|50", await server.Top100());
        Assert.Equal($"1|{H("ann")}|Ann|50#2|{H("bob")}|Bob|50#3|cat|Catherine|50", await server.Scores("cat"));

        // An empty email is accepted, and messages from before and after a restart come back in
        // the order sent.
        await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "again"));
        await server.StopAsync();
        using (var store = RankingStore.Open(server.Db.Database))
            Assert.Equal(["hello", "again"], store.Messages().Select(m => m.Message));
        await server.StartAsync();
    }

    [SkippableFact]
    public async Task The_tie_order_counter_keeps_working_near_the_end_of_its_64_bits_and_only_raises_draw()
    {
        // This leaves 100 numbers before the counter would overflow, more than the seven posts of
        // the second round need.
        const long NearTheEnd = long.MaxValue - 100;
        await server.SetHighscore("first", "First", 5);
        // The formula spreads 40 players over the scores 0 to 12, so each score is shared by at
        // least three and the tie order matters everywhere.
        for (var i = 0; i < 40; i++) await server.SetHighscore("p" + i, "P", i * 7 % 13);
        // Past 2^26 the bucket counts take in a level more, counted from the players stored: p0's
        // raise to 12 comes after the counter passed it, behind three players who reached 12 before.
        foreach (var (last, raise) in new[] { ((1L << 26) - 3, 0), (NearTheEnd, 10) })
        {
            await server.StopAsync();
            SetCounter(last);
            await server.StartAsync();
            // In the first round p5 already has 9, so six of the seven posts raise a score. In the
            // second, ten more points make all seven raise: p5 goes from 9 to 19.
            foreach (var (uid, score) in new[] { ("p3", 12), ("p8", 12), ("p3", 13), ("p0", 12), ("p5", 9), ("p20", 13), ("p1", 8) })
                Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore(uid, "P", score + raise));
            // A value above last shows that numbers were drawn after the one set; an overflowed
            // counter would be negative and fall outside the range.
            Assert.InRange(Counter(), last + 1, long.MaxValue);
            await AssertPlacesFollowTheTopList();
        }

        // Posts that raise nothing (the usual end of a game) and renames draw no number.
        var counter = Counter();
        // All four scores lie below what the players now hold: 23, 19, 22 and 5.
        foreach (var (uid, score) in new[] { ("p3", 13), ("p5", 1), ("p8", 4), ("first", 0) })
            Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore(uid, "P", score));
        await server.Post("/cairn2/db_update_name.php", ("uid", "p1"), ("name", "Renamed"));
        Assert.Equal(counter, Counter());
        // p3 reached 23 before p20 did, and p8 reached 22 before p0, so the ties show that order
        // survived the high numbers.
        Assert.StartsWith($"{H("p3")}|P|23#{H("p20")}|P|23#{H("p8")}|P|22#", await server.Top100());
        await AssertPlacesFollowTheTopList();
    }

    // Every player's own place in the scores list is where the top list shows them.
    private async Task AssertPlacesFollowTheTopList()
    {
        // All 41 players fit in the top 100. A missing one would give IndexOf -1 and so place 0,
        // which fails.
        var top = (await server.Top100()).Split('#').Select(r => r.Split('|')[0]).ToList();
        foreach (var uid in new[] { "first" }.Concat(Enumerable.Range(0, 40).Select(i => "p" + i)))
        {
            // A row is place, uid, name and score. Single fails unless exactly one row carries the
            // uid unhashed, which marks the player's own.
            var own = (await server.Scores(uid)).Split('#').Single(r => r.Split('|')[1] == uid);
            Assert.Equal((top.IndexOf(H(uid)) + 1).ToString(), own.Split('|')[0]);
        }
    }

    // The last tie-order number drawn, read from the database.
    private long Counter()
    {
        if (server.Engine == Engine.Sqlite)
        {
            using var connection = new SqliteConnection($"Data Source={server.Db.Database};Pooling=False");
            connection.Open();
            // The highest number stored stands for the counter. MAX over an empty table gives NULL
            // and the cast would fail, so a player must exist.
            using var max = new SqliteCommand("SELECT MAX(reached) FROM players", connection);
            return (long)max.ExecuteScalar()!;
        }
        using var pg = new Npgsql.NpgsqlConnection(server.Db.Database);
        pg.Open();
        // Reading last_value draws nothing; nextval would use up a number and spoil the comparison
        // of before and after.
        using var last = new Npgsql.NpgsqlCommand("SELECT last_value FROM players_reached", pg);
        return (long)last.ExecuteScalar()!;
    }

    // Sets the counter so that the next number drawn follows last; on SQLite by a player who reached it.
    private void SetCounter(long last)
    {
        if (server.Engine == Engine.Sqlite)
        {
            using var connection = new SqliteConnection($"Data Source={server.Db.Database};Pooling=False");
            connection.Open();
            // The player 'first' must already be stored, or the update changes no row. The others'
            // numbers must be below last for it to become the maximum.
            using var player = new SqliteCommand("UPDATE players SET reached = @last WHERE uid = 'first'", connection);
            player.Parameters.AddWithValue("@last", last);
            player.ExecuteNonQuery();
            // Its bucket counts are worked out anew when the store next opens the file.
            using var format = new SqliteCommand("PRAGMA user_version = 3", connection);
            format.ExecuteNonQuery();
            return;
        }
        using var pg = new Npgsql.NpgsqlConnection(server.Db.Database);
        pg.Open();
        // With two arguments setval marks the number as used, so the next draw gives last + 1. No
        // player's row is touched.
        using var set = new Npgsql.NpgsqlCommand("SELECT setval('players_reached', @last)", pg);
        set.Parameters.AddWithValue("last", last);
        set.ExecuteScalar();
    }
}
