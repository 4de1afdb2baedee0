using System.Net;
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

public sealed class ExchangeTests : IAsyncLifetime
{
    private readonly RankingServerFixture server = new();

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [Fact]
    public void The_host_listens_on_the_loopback_address_only()
    {
        Assert.Equal("127.0.0.1", server.Host.BaseAddress!.Host);
        Assert.NotEqual(0, server.Host.BaseAddress.Port);
    }

    [Fact]
    public async Task Both_generations_share_the_players_and_answer_in_the_game_s_formats()
    {
        Assert.Equal("", await server.Top100());
        Assert.Equal("", await server.Scores("abc123"));

        Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore("ann1", "Ann", 50));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.InsertScore("bob2", "Bob Two", 70));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore("zed3", "   ", 0));

        Assert.Equal("bob2|Bob Two|70#ann1|Ann|50#zed3|   |0", await server.Top100());
        Assert.Equal("1|bob2|Bob Two|70#2|ann1|Ann|50#3|zed3|   |0", await server.Scores("ann1"));

        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post("/cairn2/db_update_name.php", ("uid", "ann1"), ("name", "Anna K")));
        Assert.Equal("bob2|Bob Two|70#ann1|Anna K|50#zed3|   |0", await server.Top100());
        Assert.Equal("1|bob2|Bob Two|70#2|ann1|Anna K|50#3|zed3|   |0", await server.Scores("zed3"));

        // The score posts carry the current name too, so a rename also arrives with the next refresh.
        await server.InsertScore("bob2", "Robert", 10);
        Assert.Equal("bob2|Robert|70#ann1|Anna K|50#zed3|   |0", await server.Top100());
    }

    [Fact]
    public async Task A_message_is_kept_for_the_operator_and_never_shown()
    {
        Assert.Equal((HttpStatusCode.OK, "OK"),
            await server.Post("/cairn/db_send_message.php", ("email", "ann@example.org"), ("message", "Room 3 # is | hard\nsecret")));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "hi")));
        await server.SetHighscore("ann1", "Ann", 5);

        Assert.DoesNotContain("secret", await server.Top100());
        Assert.DoesNotContain("secret", await server.Scores("ann1"));

        await server.StopAsync();
        using var store = new RankingStore(server.DatabasePath);
        var messages = store.Messages();
        Assert.Equal(2, messages.Count);
        Assert.Equal(("ann@example.org", "Room 3 # is | hard\nsecret"), (messages[0].Email, messages[0].Message));
        Assert.Equal(("", "hi"), (messages[1].Email, messages[1].Message));
        Assert.True(DateTimeOffset.UtcNow - messages[0].Received < TimeSpan.FromMinutes(5));
    }

    [Fact]
    public async Task The_best_score_is_only_ever_raised()
    {
        await server.SetHighscore("ann1", "Ann", 50);
        await server.SetHighscore("ann1", "Ann", 30);
        await server.InsertScore("ann1", "Ann", -5);
        Assert.Equal("ann1|Ann|50", await server.Top100());

        await server.InsertScore("ann1", "Ann", 80);
        await server.SetHighscore("ann1", "Ann", int.MaxValue);
        Assert.Equal($"ann1|Ann|{int.MaxValue}", await server.Top100());
    }

    [Fact]
    public async Task Equal_scores_rank_by_who_reached_them_first()
    {
        await server.SetHighscore("ann", "Ann", 50);
        await server.SetHighscore("bob", "Bob", 50);
        await server.SetHighscore("cat", "Cat", 60);
        Assert.Equal("cat|Cat|60#ann|Ann|50#bob|Bob|50", await server.Top100());

        // Re-sending an equal score keeps the old place among ties; a raise counts from its own moment.
        await server.SetHighscore("ann", "Ann", 50);
        Assert.Equal("cat|Cat|60#ann|Ann|50#bob|Bob|50", await server.Top100());
        await server.SetHighscore("bob", "Bob", 60);
        Assert.Equal("cat|Cat|60#bob|Bob|60#ann|Ann|50", await server.Top100());
        Assert.Equal("1|cat|Cat|60#2|bob|Bob|60#3|ann|Ann|50", await server.Scores("ann"));
    }

    [Fact]
    public async Task Posts_arriving_together_all_land_and_keep_the_highest()
    {
        // Eight players each post scores 1 to 25 at once, in shuffled order, over both generations.
        var posts = Enumerable.Range(1, 8).SelectMany(p => Enumerable.Range(1, 25).Select(s => (Player: p, Score: s)))
            .OrderBy(x => (x.Score * 7919 + x.Player * 31) % 101).Select(x => (Uid: "p" + x.Player, x.Score)).ToList();
        var replies = await Task.WhenAll(posts.Select((x, i) =>
            i % 2 == 0 ? server.SetHighscore(x.Uid, "Name", x.Score) : server.InsertScore(x.Uid, "Name", x.Score)));

        Assert.All(replies, r => Assert.Equal((HttpStatusCode.OK, "OK"), r));
        var records = (await server.Top100()).Split('#');
        Assert.Equal(8, records.Length);
        Assert.All(records, r => Assert.EndsWith("|Name|25", r));
    }

    [Fact]
    public async Task The_top_list_holds_the_hundred_best()
    {
        for (var i = 1; i <= 105; i++) await server.SetHighscore("p" + i, "P" + i, i);

        var records = (await server.Top100()).Split('#');
        Assert.Equal(100, records.Length);
        Assert.Equal("p105|P105|105", records[0]);
        Assert.Equal("p6|P6|6", records[^1]);
    }

    [Fact]
    public async Task The_scores_list_shows_the_top_ten_then_the_players_around_the_asking_one()
    {
        // Twenty players in tied pairs: place n has uid "p<n>", and of each pair the first to post is ahead.
        static int ScoreAt(int place) => 1000 - (place + 1) / 2;
        for (var place = 1; place <= 20; place++) await server.InsertScore("p" + place, "P" + place, ScoreAt(place));

        var cases = new (string Uid, int[] Places)[]
        {
            ("p4", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
            ("p11", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]),
            ("p12", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14]),
            ("p15", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 13, 14, 15, 16, 17]),
            ("p20", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 18, 19, 20]),
            ("nobody", [1, 2, 3, 4, 5, 6, 7, 8, 9, 10]),
        };
        foreach (var (uid, places) in cases)
        {
            var expected = string.Join("#", places.Select(p => $"{p}|p{p}|P{p}|{ScoreAt(p)}"));
            Assert.Equal(expected, await server.Scores(uid));
        }
    }

    [Fact]
    public async Task A_name_change_for_an_unknown_player_is_refused_and_adds_nobody()
    {
        Assert.Equal((HttpStatusCode.NotFound, "unknown player"),
            await server.Post("/cairn2/db_update_name.php", ("uid", "ghost1"), ("name", "Ghost")));
        Assert.Equal("", await server.Top100());
    }

    [Fact]
    public async Task Wrong_methods_and_unknown_paths_are_not_served()
    {
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Get("/cairn2/db_set_highscore.php")).Status);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await server.Post("/cairn2/db_get_top_100.php")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Get("/cairn3/db_get_top_100.php")).Status);
    }
}
