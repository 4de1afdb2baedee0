/*
 * Sends real HTTP requests to a server with very small token buckets and checks which are answered
 * and which get 429. The abstract class holds the tests and a derived class for each engine runs
 * them. Each test gets a new server and database through InitializeAsync, so its buckets start
 * full. The refusals the client sees are also compared with the server's own counter. A separate
 * theory checks how an address is turned into the key of its bucket.
 */
using System.Net;
using Glyphwarden.RankingServer;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

public sealed class SqliteRateLimitTests() : RateLimitTests(Engine.Sqlite);

public sealed class PostgresRateLimitTests() : RateLimitTests(Engine.Postgres);

/// <summary>Per-address token buckets on every exchange: writes, messages and reads each have their own.</summary>
public abstract class RateLimitTests(Engine engine) : IAsyncLifetime
{
    /// <summary>
    /// This replaces the fixture's default, which turns limits off. One token a minute, or an hour
    /// for messages, is slow enough that the bursts of 3, 2 and 4 decide the results, provided a
    /// test's requests finish within the minute.
    /// </summary>
    private readonly RankingServerFixture server = new(engine, o => o with { WriteBurst = 3, WritesPerMinute = 1, MessageBurst = 2, MessagesPerHour = 1, ReadBurst = 4, ReadsPerMinute = 1 });

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    [SkippableFact]
    public async Task A_burst_from_one_address_is_refused_while_another_address_is_served()
    {
        var statuses = new List<HttpStatusCode>();
        // Scores rise from 1 to 6, so the stored score later tells which posts were accepted: the
        // burst of 3 lets 1, 2 and 3 through.
        for (var i = 1; i <= 6; i++)
            statuses.Add((await server.Post("/cairn2/db_set_highscore.php", ("score", i.ToString()), ("uid", "ann1"), ("name", "Ann"))).Status);
        // Renames and first-generation posts draw on the same bucket.
        statuses.Add((await server.Post("/cairn2/db_update_name.php", ("uid", "ann1"), ("name", "Anna"))).Status);
        statuses.Add((await server.InsertScore("ann1", "Ann", 9)).Status);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK], statuses.Take(3));
        // Five are refused: posts 4 to 6, the rename and the first-generation post.
        Assert.All(statuses.Skip(3), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));

        using var other = server.ClientFrom(IPAddress.Parse("127.0.0.2"));
        Assert.Equal((HttpStatusCode.OK, "OK"), await Post(other, "/cairn2/db_set_highscore.php", ("score", "50"), ("uid", "bob2"), ("name", "Bob")));

        // A proxy on this machine names the player's address; each gets a bucket of its own.
        foreach (var (player, expected) in new[] { ("203.0.113.5", HttpStatusCode.OK), ("203.0.113.6", HttpStatusCode.OK), ("203.0.113.5", HttpStatusCode.OK) })
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "/cairn/db_insert_score.php")
            {
                Content = new FormUrlEncodedContent([new("uid", "cat3"), new("name", "Cat"), new("score", "1")]),
            };
            request.Headers.Add("X-Forwarded-For", player);
            using var reply = await server.Client.SendAsync(request);
            Assert.Equal(expected, reply.StatusCode);
        }

        // Reading draws on a bucket of its own, untouched by the writes.
        Assert.Equal($"{H("bob2")}|Bob|50#{H("ann1")}|Ann|3#{H("cat3")}|Cat|1", await server.Top100());
        Assert.Equal(5, server.Host.Refusals!.Count(RefusalCounter.Reason.RateLimited));
    }

    [SkippableFact]
    public async Task A_flood_of_reads_from_one_address_is_refused_while_another_address_reads()
    {
        // This write must not cost a read token, or only three of the reads below would succeed.
        await server.SetHighscore("ann1", "Ann", 5);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 3; i++) statuses.Add((await server.Get("/cairn2/db_get_top_100.php")).Status);
        for (var i = 0; i < 3; i++) statuses.Add((await server.Get("/cairn/db_get_scores.php?uid=ann1")).Status);
        // HEAD reads as GET does, and is limited as GET is.
        using (var head = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/cairn2/db_get_top_100.php"))) statuses.Add(head.StatusCode);
        // The four tokens go to three reads of the top 100 and one of the scores, so both pages
        // share one bucket. The last two score reads and the HEAD make the three refusals counted
        // at the end.
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 4), statuses.Take(4));
        Assert.All(statuses.Skip(4), s => Assert.Equal(HttpStatusCode.TooManyRequests, s));

        using var other = server.ClientFrom(IPAddress.Parse("127.0.0.2"));
        Assert.Equal($"{H("ann1")}|Ann|5", await other.GetStringAsync("/cairn2/db_get_top_100.php"));
        // This reply carries the uid itself, while the top 100 shows a public handle in its place.
        Assert.Equal("1|ann1|Ann|5", await other.GetStringAsync("/cairn/db_get_scores.php?uid=ann1"));
        // Writes still have their own bucket.
        Assert.Equal(HttpStatusCode.OK, (await server.SetHighscore("ann1", "Ann", 6)).Status);
        Assert.Equal(3, server.Host.Refusals!.Count(RefusalCounter.Reason.RateLimited));
    }

    [SkippableFact]
    public async Task Messages_have_a_bucket_of_their_own()
    {
        // Three writes use up the write bucket first, so the messages accepted below cannot be
        // drawing on it.
        for (var i = 0; i < 3; i++) await server.SetHighscore("ann1", "Ann", i);
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "one"))).Status);
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "two"))).Status);
        var (status, body) = await server.Post("/cairn/db_send_message.php", ("email", ""), ("message", "three"));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        // The body is compared too, as plain text that a person can be shown.
        Assert.Equal("too many requests from this address; try again later", body);
    }
}

public class AddressKeyTests
{
    /// <summary>
    /// The two 2001:db8:1:2 addresses differ only in their last 64 bits and give one key, so
    /// changing the host part brings no new bucket. An IPv4 address in its IPv6-mapped form gets
    /// the key of the plain IPv4 address.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::9", "2001:db8:1:2::/64")]
    public void An_IPv6_address_shares_its_bucket_with_its_64_network(string address, string key) =>
        Assert.Equal(key, RankingServerApp.AddressKey(IPAddress.Parse(address)));
}
