/*
 * Plays the game's HTTP exchanges against a running ranking server and compares the raw answers,
 * with the same tests for both database engines. The abstract class holds the tests, and the two
 * sealed classes only pick the engine. xUnit builds a new instance for each test, so each one has
 * its own fixture, started by InitializeAsync and stopped by DisposeAsync, and the tests count on
 * starting with an empty ranking. Most expectations go through the fixture's request helpers, with
 * H giving the handle expected for a uid; a few tests reach past HTTP to the host's counters or
 * the store.
 */
using System.Net;
using Glyphwarden.RankingServer;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

public sealed class SqliteExchangeTests() : ExchangeTests(Engine.Sqlite);

public sealed class PostgresExchangeTests() : ExchangeTests(Engine.Postgres);

public abstract class ExchangeTests(Engine engine) : IAsyncLifetime
{
    private readonly RankingServerFixture server = new(engine);

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [SkippableFact]
    public void The_host_listens_on_the_loopback_address_only()
    {
        Assert.Equal("127.0.0.1", server.Host.BaseAddress!.Host);
        // Port 0 is only a request for a free port, so the base address must carry the port that
        // was really bound.
        Assert.NotEqual(0, server.Host.BaseAddress.Port);
    }

    [SkippableFact]
    public async Task Both_generations_share_the_players_and_answer_in_the_game_s_formats()
    {
        // An empty ranking is an empty body with no separator in it, and asking with an unknown
        // uid gives the same.
        Assert.Equal("", await server.Top100());
        Assert.Equal("", await server.Scores("abc123"));

        Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore("ann1", "Ann", 50));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.InsertScore("bob2", "Bob Two", 70));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore("zed3", "  Zed  Z ", 0));

        // Records are handle|name|score, joined by # with the best first. Ann posted before Bob
        // but comes second, 50 against 70. The name "  Zed  Z " lost its outer spaces and kept the
        // two inner ones, and a score of 0 is listed like any other.
        Assert.Equal($"{H("bob2")}|Bob Two|70#{H("ann1")}|Ann|50#{H("zed3")}|Zed  Z|0", await server.Top100());
        // The asking player's own row carries their id, every other row a handle.
        Assert.Equal($"1|{H("bob2")}|Bob Two|70#2|ann1|Ann|50#3|{H("zed3")}|Zed  Z|0", await server.Scores("ann1"));

        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post("/cairn2/db_update_name.php", ("uid", "ann1"), ("name", "Anna K")));
        Assert.Equal($"{H("bob2")}|Bob Two|70#{H("ann1")}|Anna K|50#{H("zed3")}|Zed  Z|0", await server.Top100());
        // Now zed3 asks, so that row shows the uid and ann1 turns into a handle. The rename left
        // her score of 50 and her place alone.
        Assert.Equal($"1|{H("bob2")}|Bob Two|70#2|{H("ann1")}|Anna K|50#3|zed3|Zed  Z|0", await server.Scores("zed3"));

        // The score posts carry the current name too, so a rename also arrives with the next refresh.
        await server.InsertScore("bob2", "Robert", 10);
        // The 10 is below Bob's 70 and changes no score, yet the name sent with it is taken over.
        Assert.Equal($"{H("bob2")}|Robert|70#{H("ann1")}|Anna K|50#{H("zed3")}|Zed  Z|0", await server.Top100());
    }

    [SkippableFact]
    public async Task A_listed_handle_is_no_key_to_the_player_it_stands_for()
    {
        await server.SetHighscore("ann1", "Ann", 50);
        // Ann is the only player, so the first field of the whole answer is her handle.
        var handle = (await server.Top100()).Split('|')[0];
        Assert.Equal(PublicHandle.Length, handle.Length);
        Assert.DoesNotContain("ann1", await server.Top100());

        // The handle is looked up as a plain uid, which no player has, so the answer is 404 and
        // Ann keeps her name.
        Assert.Equal((HttpStatusCode.NotFound, "unknown player"), await server.Post("/cairn2/db_update_name.php", ("uid", handle), ("name", "Mallory")));
        // A post under the handle is a new player of its own; Ann's row is untouched.
        await server.SetHighscore(handle, "Mallory", 213);
        await server.InsertScore(handle, "Mallory", 213);
        // Mallory's uid is the handle text itself, so that row shows the handle of a handle, while
        // Ann's row still shows her first one. The two posts, one per generation, make a single
        // row.
        Assert.Equal($"{H(handle)}|Mallory|213#{handle}|Ann|50", await server.Top100());
        Assert.Equal($"1|{H(handle)}|Mallory|213#2|ann1|Ann|50", await server.Scores("ann1"));
    }

    [SkippableFact]
    public async Task A_message_is_kept_for_the_operator_and_never_shown()
    {
        Assert.Equal((HttpStatusCode.OK, "OK"),
            await server.Post("/cairn/db_send_message.php", ("email", "ann@example.org"), ("message", "Room 3 # is | hard\nsecret")));
        // An empty email is accepted, so a message can be sent without a return address.
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "hi")));
        await server.SetHighscore("ann1", "Ann", 5);

        Assert.DoesNotContain("secret", await server.Top100());
        Assert.DoesNotContain("secret", await server.Scores("ann1"));

        // No list shows messages, so the server is stopped and its database opened directly to
        // read them.
        await server.StopAsync();
        using var store = RankingStore.Open(server.Db.Database);
        var messages = store.Messages();
        Assert.Equal(2, messages.Count);
        // The characters #, | and the line break, which would split a list record, come back
        // unchanged. Messages are read in the order they were sent.
        Assert.Equal(("ann@example.org", "Room 3 # is | hard\nsecret"), (messages[0].Email, messages[0].Message));
        Assert.Equal(("", "hi"), (messages[1].Email, messages[1].Message));
        Assert.True(DateTimeOffset.UtcNow - messages[0].Received < TimeSpan.FromMinutes(5));
    }

    [SkippableFact]
    public async Task A_repeated_message_is_refused_and_kept_once()
    {
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post("/cairn/db_send_message.php", ("email", "a@b.c"), ("message", "hello")));
        Assert.Equal((HttpStatusCode.Conflict, "this message has already been received"),
            await server.Post("/cairn/db_send_message.php", ("email", "a@b.c"), ("message", "hello")));
        // The same text from another address, or another text, is a message of its own.
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "hello"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/cairn/db_send_message.php", ("email", "a@b.c"), ("message", "hello!"))).Status);
        // Only the one repeat is counted; the two later posts differ in address or in text and add
        // nothing.
        Assert.Equal(1, server.Host.Refusals!.Count(RefusalCounter.Reason.DuplicateMessage));

        await server.StopAsync();
        using var store = RankingStore.Open(server.Db.Database);
        Assert.Equal(["hello", "hello", "hello!"], store.Messages().Select(m => m.Message));
    }

    [SkippableFact]
    public async Task The_best_score_is_only_ever_raised()
    {
        await server.SetHighscore("ann1", "Ann", 50);
        await server.SetHighscore("ann1", "Ann", 30);
        // A negative score is below the 50 already held, so it changes nothing, whichever
        // generation sends it.
        await server.InsertScore("ann1", "Ann", -5);
        Assert.Equal($"{H("ann1")}|Ann|50", await server.Top100());

        await server.InsertScore("ann1", "Ann", 80);
        await server.SetHighscore("ann1", "Ann", RankingServerOptions.GameMaxScore);
        // GameMaxScore is 213, and a score exactly at that limit still replaces the 80.
        Assert.Equal($"{H("ann1")}|Ann|213", await server.Top100());
    }

    [SkippableFact]
    public async Task Equal_scores_rank_by_who_reached_them_first()
    {
        // Each post is awaited before the next, which fixes who reached 50 first.
        await server.SetHighscore("ann", "Ann", 50);
        await server.SetHighscore("bob", "Bob", 50);
        await server.SetHighscore("cat", "Cat", 60);
        Assert.Equal($"{H("cat")}|Cat|60#{H("ann")}|Ann|50#{H("bob")}|Bob|50", await server.Top100());

        // Re-sending an equal score keeps the old place among ties; a raise counts from its own moment.
        await server.SetHighscore("ann", "Ann", 50);
        Assert.Equal($"{H("cat")}|Cat|60#{H("ann")}|Ann|50#{H("bob")}|Bob|50", await server.Top100());
        // Bob reaches 60 after Cat, so he lands behind her in the new tie although he now leads
        // Ann.
        await server.SetHighscore("bob", "Bob", 60);
        Assert.Equal($"{H("cat")}|Cat|60#{H("bob")}|Bob|60#{H("ann")}|Ann|50", await server.Top100());
        Assert.Equal($"1|{H("cat")}|Cat|60#2|{H("bob")}|Bob|60#3|ann|Ann|50", await server.Scores("ann"));
    }

    [SkippableFact]
    public async Task Posts_arriving_together_all_land_and_keep_the_highest()
    {
        // Eight players each post scores 1 to 25 at once, in shuffled order, over both generations.
        var posts = Enumerable.Range(1, 8).SelectMany(p => Enumerable.Range(1, 25).Select(s => (Player: p, Score: s)))
            .OrderBy(x => (x.Score * 7919 + x.Player * 31) % 101).Select(x => (Uid: "p" + x.Player, x.Score)).ToList();
        // Even positions go to one generation and odd ones to the other, 200 posts in flight
        // together. The shuffle is a fixed formula: for player 1 the keys of scores 1 and 2 are 72
        // and 12, so the 2 is sent before the 1, and many posts therefore arrive below a score
        // already stored.
        var replies = await Task.WhenAll(posts.Select((x, i) =>
            i % 2 == 0 ? server.SetHighscore(x.Uid, "Name", x.Score) : server.InsertScore(x.Uid, "Name", x.Score)));

        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, "OK"), r));
        var records = (await server.Top100()).Split('#');
        Assert.Equal(8, records.Length);
        Assert.All(records, r => Assert.EndsWith("|Name|25", r));
        // Every player's place agrees with the list.
        for (var i = 0; i < records.Length; i++)
        {
            // All eight tie at 25 and their order depends on which 25 landed first, so the player
            // in each row is found by trying the eight handles. Single fails if none or several
            // match.
            var uid = Enumerable.Range(1, 8).Select(p => "p" + p).Single(u => records[i].StartsWith(H(u)));
            // The player asks for their own list, so the row must hold the uid and the same place,
            // such as 1|p3|Name|25 if p3 leads.
            Assert.Contains($"{i + 1}|{uid}|Name|25", await server.Scores(uid));
        }
    }

    [SkippableFact]
    public async Task The_top_list_holds_the_hundred_best()
    {
        for (var i = 1; i <= 105; i++) await server.SetHighscore("p" + i, "P" + i, i);

        var records = (await server.Top100()).Split('#');
        Assert.Equal(100, records.Length);
        Assert.Equal($"{H("p105")}|P105|105", records[0]);
        // With scores 1 to 105 the hundredth best is 105 - 99 = 6, so P1 to P5 drop off the end.
        Assert.Equal($"{H("p6")}|P6|6", records[^1]);
    }

    [SkippableFact]
    public async Task The_scores_list_shows_the_top_ten_then_the_players_around_the_asking_one()
    {
        // Twenty players in tied pairs: place n has uid "p<n>", and of each pair the first to post is ahead.
        static int ScoreAt(int place) => 200 - (place + 1) / 2;
        // The integer division gives places 1 and 2 the score 199, places 3 and 4 the score 198,
        // and places 19 and 20 the score 190. Posting in place order, one at a time, puts the
        // lower number ahead in each pair.
        for (var place = 1; place <= 20; place++) await server.InsertScore("p" + place, "P" + place, ScoreAt(place));

        // Past place ten, the two places on either side of the player are added, without repeats:
        // p11 covers 9 to 13 and adds 11 to 13, p15 adds 13 to 17 and leaves a gap at 11 and 12,
        // and p20 has nobody below. Inside the top ten nothing is added, not even for p10, and an
        // unknown uid gets the ten alone.
        var cases = new (string Uid, int[] Places)[]
        {
            ("p4", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
            ("p10", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
            ("p11", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]),
            ("p12", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14]),
            ("p15", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 13, 14, 15, 16, 17]),
            ("p20", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 18, 19, 20]),
            ("nobody", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
        };
        foreach (var (uid, places) in cases)
        {
            // Only the asking player's row shows a uid; for "nobody" no row matches, so all are
            // handles.
            var expected = string.Join("#", places.Select(p => $"{p}|{("p" + p == uid ? uid : H("p" + p))}|P{p}|{ScoreAt(p)}"));
            Assert.Equal(expected, await server.Scores(uid));
        }
    }

    [SkippableFact]
    public async Task Places_agree_with_the_ranking_order_across_large_tie_groups_and_raises()
    {
        // Few distinct scores, so each tie group spans several of the finest buckets, then raises in
        // batches that move players between groups and to the back of their new group.
        var store = server.Host.Store!;
        // The fixed seed repeats the same scores and samples. The order in which concurrent posts
        // land may still vary, so the test compares the store's own answers with each other and
        // not with a fixed list.
        var random = new Random(12);
        int[] scores = [-7, 0, 1, 2, 100, 213];
        const int Players = 3000;
        // Next(3) picks only from -7, 0 and 1, so 3000 players start in three groups of roughly a
        // thousand, leaving room for raises.
        await Task.WhenAll(Enumerable.Range(0, Players).Select(i => store.SubmitScoreAsync("u" + i, "N", scores[random.Next(3)])));
        for (var round = 0; round < 3; round++)
            await Task.WhenAll(Enumerable.Range(0, 400).Select(_ => store.SubmitScoreAsync("u" + random.Next(Players), "N", scores[random.Next(scores.Length)])));
        // A rename must not move the player, so it is done before the full order is read.
        await store.UpdateNameAsync("u5", "Renamed");

        // The full list is the reference for the places below; nothing may be posted after it is
        // read.
        var order = await store.TopAsync(int.MaxValue);
        Assert.Equal(Players, order.Count);
        Assert.True(order.Zip(order.Skip(1)).All(p => p.First.Score >= p.Second.Score));
        // Sixty random places, plus the first and the last, where there are no neighbours on one
        // side.
        foreach (var place in Enumerable.Range(0, 60).Select(_ => random.Next(Players)).Append(0).Append(Players - 1))
        {
            var me = order[place];
            var around = await store.AroundAsync(me.Uid, 10, 2);
            // A player inside the top ten is also in their own neighbourhood, and must still be
            // returned once.
            var mine = Assert.Single(around, p => p.Uid == me.Uid);
            // Places count from 1 and the list from 0.
            Assert.Equal(place + 1, mine.Place);
            // The neighbours are the players next to me in the full order, with their places.
            Assert.All(around, p => Assert.Equal(order[p.Place - 1].Uid, p.Uid));
        }
    }

    [SkippableFact]
    public async Task A_name_change_for_an_unknown_player_is_refused_and_adds_nobody()
    {
        Assert.Equal((HttpStatusCode.NotFound, "unknown player"),
            await server.Post("/cairn2/db_update_name.php", ("uid", "ghost1"), ("name", "Ghost")));
        // The refused rename must not have created a row for ghost1 either.
        Assert.Equal("", await server.Top100());
    }

    [SkippableFact]
    public async Task Wrong_methods_and_unknown_paths_are_not_served_and_head_answers_like_get()
    {
        // A known path with the wrong method gives 405, while a path that does not exist gives
        // 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Get("/cairn2/db_set_highscore.php")).Status);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Post("/cairn2/db_get_top_100.php")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get("/cairn3/db_get_top_100.php")).Status);

        await server.SetHighscore("ann1", "Ann", 50);
        foreach (var path in new[] { "/cairn2/db_get_top_100.php", "/cairn/db_get_scores.php?uid=ann1" })
        {
            using var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, path));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal("text/plain", head.Content.Headers.ContentType?.MediaType);
            // HEAD keeps the status and content type of GET but must send no body.
            Assert.Empty(await head.Content.ReadAsByteArrayAsync());
        }
    }
}
