/*
 * Checks what the ranking client puts on the wire, and how its two refresh routines chain a score
 * post with a fetch. The single exchanges are awaited directly and compared with the requests the
 * canned server recorded. The refreshes are routines that need frames to advance, so a small
 * component in the scene runs them and keeps the outcome they report. That outcome is the fetch's;
 * a failed post only reaches the log.
 */
using System.Collections;
using System.Net;
using Glyphwarden.Engine;
using Glyphwarden.Ranking;

namespace Glyphwarden.Tests.Ranking;

/// <summary>The requests the game sends, and the two refresh pairs.</summary>
public class RankingServerTests
{
    private const string Id = RankingScene.PlayerId;

    /// <summary>
    /// Each row is the exchange, method, full address and exact body. The order of fields counts,
    /// since the body is compared as one string. Values are form-encoded: "Ann Lee" becomes
    /// Ann+Lee, and "Hi &amp; bye!" becomes Hi+%26+bye%21.
    /// </summary>
    public static TheoryData<string, string, string, string> Exchanges => new()
    {
        { "db_set_highscore", "POST", "http://127.0.0.1:5102/cairn2/db_set_highscore.php", $"score=0&uid={Id}&name=Ann+Lee" },
        { "db_get_top_100", "GET", "http://127.0.0.1:5102/cairn2/db_get_top_100.php", "" },
        { "db_update_name", "POST", "http://127.0.0.1:5102/cairn2/db_update_name.php", $"uid={Id}&name=Ann+Lee" },
        { "db_insert_score", "POST", "http://127.0.0.1:5101/cairn/db_insert_score.php", $"uid={Id}&name=Ann+Lee&score=0" },
        { "db_get_scores", "GET", $"http://127.0.0.1:5101/cairn/db_get_scores.php?uid={Id}", "" },
        { "db_send_message", "POST", "http://127.0.0.1:5101/cairn/db_send_message.php", "email=&message=Hi+%26+bye%21" },
        { "probe", "GET", CannedRankingServer.ProbePage, "" },
    };

    /// <summary>
    /// Apart from the message, the calls take no arguments: id, name and score come from the
    /// preferences the scene has stored, so a RankingScene must exist first. A name not listed here
    /// falls through to the probe.
    /// </summary>
    private static Task<HttpOutcome> Send(string exchange) => exchange switch
    {
        "db_set_highscore" => RankingServer.db_set_highscore(),
        "db_get_top_100" => RankingServer.db_get_top_100(),
        "db_update_name" => RankingServer.db_update_name(),
        "db_insert_score" => RankingServer.db_insert_score(),
        "db_get_scores" => RankingServer.db_get_scores(),
        "db_send_message" => RankingServer.db_send_message("", "Hi & bye!"),
        _ => RankingServer.Probe(),
    };

    [Theory]
    [MemberData(nameof(Exchanges))]
    public async Task Each_exchange_sends_its_method_address_and_fields_in_order(string exchange, string method, string address, string body)
    {
        using var game = new RankingScene(_ => { }, bestScore: 0, name: "Ann Lee");

        var outcome = await Send(exchange);

        Assert.True(outcome.Succeeded, outcome.Error);
        var request = Assert.Single(game.Server.Requests);
        Assert.Equal((method, address, body), (request.Method, request.Address, request.Body));
    }

    [Theory]
    [InlineData("", "Player")]
    [InlineData("Zoë-Ann|#", "ZoAnn")]
    [InlineData("Жора", "Player")]
    public async Task Names_go_out_cleaned_and_as_Player_when_nothing_is_left(string stored, string sent)
    {
        using var game = new RankingScene(_ => { }, name: stored);

        // Cleaning drops characters and does not replace them: "Zoë-Ann|#" loses ë, -, | and # and
        // goes out as ZoAnn. "Жора" loses every letter, so it is sent as Player, like an empty
        // name.
        await RankingServer.db_update_name();
        await RankingServer.db_insert_score();
        await RankingServer.db_set_highscore();

        Assert.All(game.Server.Requests, r => Assert.Contains($"name={sent}", r.Body));
    }

    [Fact]
    public async Task Without_an_address_an_exchange_fails_at_once_and_sends_nothing()
    {
        // The first address is only spaces and the other two are absent; both must count as not
        // set. The error has to name the setting, so that a player's log tells what to fill in.
        using var game = new RankingScene(_ => { }, settings: new Dictionary<string, string> { [SettingKeys.RankingV1] = "  " });

        foreach (var (exchange, setting) in new[] { ("db_get_scores", "RankingV1"), ("db_get_top_100", "RankingV2"), ("probe", "Probe") })
        {
            var outcome = await Send(exchange);
            Assert.True(outcome.Failed);
            Assert.Contains(setting, outcome.Error);
        }
        Assert.Empty(game.Server.Requests);
    }

    [Fact]
    public void The_top_100_refresh_logs_a_failed_post_and_still_fetches_the_list()
    {
        using var game = new RankingScene(scene => scene.CreateObject("Pair").AddComponent<Pair>());
        // The post fails with a status of 500, not a broken connection, and the fetch must follow
        // all the same.
        game.Server.Reply("/cairn2/db_set_highscore.php", "", HttpStatusCode.InternalServerError).Reply("/cairn2/db_get_top_100.php", "x|Bob|3");
        var pair = game.Find<Pair>();

        pair.Run(RankingServer.Top100Refresh);
        game.Settle(2);

        Assert.Equal(["/cairn2/db_set_highscore.php", "/cairn2/db_get_top_100.php"], game.Server.Paths);
        Assert.Equal("x|Bob|3", pair.Outcome!.Body);
        Assert.Contains(game.Log.Errors, e => e.Contains("500"));
    }

    [Fact]
    public void The_scores_refresh_fetches_the_ranking_after_a_failed_insert_and_reports_the_fetch()
    {
        using var game = new RankingScene(scene => scene.CreateObject("Pair").AddComponent<Pair>());
        game.Server.Break("/cairn/db_insert_score.php").Reply("/cairn/db_get_scores.php", "", HttpStatusCode.NotFound);
        var pair = game.Find<Pair>();

        pair.Run(RankingServer.ScoresRefresh);
        game.Settle(2);

        Assert.Equal(["/cairn/db_insert_score.php", "/cairn/db_get_scores.php"], game.Server.Paths);
        Assert.True(pair.Outcome!.Failed);
        // The insert never got a status, so 404 can only have come from the fetch.
        Assert.Equal(404, pair.Outcome.Status);
    }

    [Fact]
    public void Only_one_request_of_a_pair_is_outstanding_at_a_time()
    {
        using var game = new RankingScene(scene => scene.CreateObject("Pair").AddComponent<Pair>());
        game.Server.Hold("/cairn2/db_set_highscore.php");
        var pair = game.Find<Pair>();

        pair.Run(RankingServer.Top100Refresh);
        // Ten frames are ample for a second request to slip out, yet only the held post may have
        // been sent.
        game.Frames(10);
        Assert.Equal(["/cairn2/db_set_highscore.php"], game.Server.Paths);

        game.Server.Release("/cairn2/db_set_highscore.php");
        game.Settle(2);
        Assert.Equal(2, game.Server.Requests.Count);
        Assert.True(pair.Outcome!.Succeeded);
    }

    /// <summary>
    /// Gives a refresh a component to run on. Outcome stays null until the routine calls back, so
    /// tests read it only after Settle.
    /// </summary>
    private sealed class Pair : Component
    {
        public HttpOutcome? Outcome;

        public void Run(Func<Action<HttpOutcome>, IEnumerator> refresh) => StartRoutine(refresh(o => Outcome = o));
    }
}
