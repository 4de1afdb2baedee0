/*
 * Posts malformed, overlong and borderline requests to a running ranking server and checks both
 * the answer and what was stored. The tests live in an abstract base that takes the database
 * engine, and two small subclasses run them against SQLite and PostgreSQL, so the rules must hold
 * alike on both. Each test goes through the fixture for its requests, then reads the ranking, the
 * kept messages or the refusal counter to see that a refusal left nothing behind.
 */
using System.Net;
using System.Text;
using Glyphwarden.RankingServer;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>
/// Has no tests of its own: the runner finds the inherited ones here and runs them on this engine.
/// A test added to the base class is therefore run on both.
/// </summary>
public sealed class SqliteBadInputTests() : BadInputTests(Engine.Sqlite);

public sealed class PostgresBadInputTests() : BadInputTests(Engine.Postgres);

public abstract class BadInputTests(Engine engine) : IAsyncLifetime
{
    /// <summary>
    /// The test runner makes a new instance for every test case, so each gets its own fixture,
    /// started and stopped by the two methods below. The tests rely on this when they expect an
    /// empty ranking or a refusal count of exactly 1.
    /// </summary>
    private readonly RankingServerFixture server = new(engine);

    public Task InitializeAsync() => server.InitializeAsync();

    public Task DisposeAsync() => server.DisposeAsync();

    private const string SetHighscore = "/cairn2/db_set_highscore.php";
    private const string UpdateName = "/cairn2/db_update_name.php";
    private const string InsertScore = "/cairn/db_insert_score.php";
    private const string SendMessage = "/cairn/db_send_message.php";

    // Path, then the form as name=value pairs in order, then the reason the server gives.
    public static TheoryData<string, string[], string> RefusedForms => new()
    {
        { SetHighscore, ["score=1", "uid=ann1", "name=A#B"], "name may hold only letters, digits and spaces" },
        { SetHighscore, ["score=1", "uid=ann1", "name=A|B"], "name may hold only letters, digits and spaces" },
        { SetHighscore, ["score=1", "uid=ann1", "name=Zoë"], "name may hold only letters, digits and spaces" },
        { SetHighscore, ["score=1", "uid=ann1", "name=" + new string('a', 21)], "name is longer than 20 characters" },
        { SetHighscore, ["score=1", "uid=ann1", "name="], "name is missing" },
        { SetHighscore, ["score=1", "uid=ann1", "name=   "], "name is only spaces" },
        { UpdateName, ["uid=ann1", "name= "], "name is only spaces" },
        { InsertScore, ["uid=ann1", "name=" + new string(' ', 30), "score=1"], "name is only spaces" },
        { SetHighscore, ["score=-1", "uid=ann1", "name=Ann"], "score is below 0" },
        { InsertScore, ["uid=ann1", "name=Ann", "score=-2147483648"], "score is below 0" },
        { SetHighscore, ["score=1", "uid=ann1"], "name is missing" },
        { SetHighscore, ["score=1.5", "uid=ann1", "name=Ann"], "score must be a whole number" },
        { SetHighscore, ["score=4294967296", "uid=ann1", "name=Ann"], "score must be a whole number" },
        { SetHighscore, ["score= 7", "uid=ann1", "name=Ann"], "score must be a whole number" },
        { SetHighscore, ["score=214", "uid=ann1", "name=Ann"], "score is above 213, the most the game can reach" },
        { InsertScore, ["uid=ann1", "name=Ann", "score=2147483647"], "score is above 213, the most the game can reach" },
        { SetHighscore, ["uid=ann1", "name=Ann"], "score is missing" },
        { SetHighscore, ["score=1", "uid=ann-1", "name=Ann"], "uid may hold only letters and digits" },
        { SetHighscore, ["score=1", "uid=ann|1", "name=Ann"], "uid may hold only letters and digits" },
        { SetHighscore, ["score=1", "uid=" + new string('a', 65), "name=Ann"], "uid is longer than 64 characters" },
        { SetHighscore, ["score=1", "uid=ann1", "uid=bob2", "name=Ann"], "uid is given more than once" },
        { InsertScore, ["uid=", "name=Ann", "score=1"], "uid is missing" },
        { InsertScore, ["uid=ann1", "name=Ann#1", "score=1"], "name may hold only letters, digits and spaces" },
        { UpdateName, ["uid=ann1", "name=Ann|x"], "name may hold only letters, digits and spaces" },
        { UpdateName, ["uid=ann1"], "name is missing" },
        { UpdateName, ["uid=ann|1", "name=Anna"], "uid may hold only letters and digits" },
        { UpdateName, ["uid=" + new string('a', 65), "name=Anna"], "uid is longer than 64 characters" },
        { UpdateName, ["name=Anna"], "uid is missing" },
        { SendMessage, ["email=a@b.c", "message="], "message is missing" },
        { SendMessage, ["message=hi"], "email is missing" },
        { SendMessage, ["email=a@b.c", "message=" + new string('m', 2001)], "message is longer than 2000 characters" },
        { SendMessage, ["email=" + new string('e', 255), "message=hi"], "email is longer than 254 characters" },
        // A field sent twice is told as such, and of several bad fields the first in the form is named.
        { UpdateName, ["uid=ann1", "uid=bob2", "name=Anna"], "uid is given more than once" },
        { InsertScore, ["uid=ann1", "uid=bob2", "name=Ann", "score=1"], "uid is given more than once" },
        { SendMessage, ["email=a@b.c", "email=x@y.z", "message=hi"], "email is given more than once" },
        { SetHighscore, ["name=Ann"], "score is missing" },
        { SetHighscore, ["score=abc", "uid=ann|1", "name=A#"], "score must be a whole number" },
        { SetHighscore, ["score=1", "uid=ann|1", "name=A#"], "uid may hold only letters and digits" },
        { UpdateName, ["uid=ann|1", "name=A#"], "uid may hold only letters and digits" },
        { InsertScore, ["uid=ann|1", "name=A#", "score=abc"], "uid may hold only letters and digits" },
        { InsertScore, ["uid=ann1", "name=A#", "score=abc"], "name may hold only letters, digits and spaces" },
        { SendMessage, ["email=" + new string('e', 255), "message="], "email is longer than 254 characters" },
    };

    /// <summary>
    /// An empty field is reported as missing, just like an absent one. Thirty spaces are "only
    /// spaces" and not too long, so blankness is judged before length. The score 4294967296 is 2 to
    /// the power 32, and is refused instead of wrapping round to 0 in 32 bits.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(RefusedForms))]
    public async Task A_bad_form_is_refused_with_its_reason_and_stores_nothing(string path, string[] pairs, string reason)
    {
        // Many of the bad forms use this same uid, so one that was refused but still changed the
        // name or score would alter the line checked below.
        await server.SetHighscore("ann1", "Ann", 10);

        // Splits at the first = alone, so "name=" gives an empty value; a pair without = would
        // fail here. An array of pairs keeps the order and the repeated fields, which a dictionary
        // would lose, and some cases depend on both.
        var fields = pairs.Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToArray();
        Assert.Equal((HttpStatusCode.BadRequest, reason), await server.Post(path, fields));

        Assert.Equal($"{H("ann1")}|Ann|10", await server.Top100());
        Assert.Empty(server.Host.Store!.Messages());
        // The first post was accepted, so the one refusal counted is the bad form's.
        Assert.Equal(1, server.Host.Refusals!.Count(RefusalCounter.Reason.BadRequest));
    }

    [SkippableFact]
    public async Task Every_field_at_its_longest_is_taken_as_sent()
    {
        // These lengths are the limits themselves and must be accepted; the refusal cases above go
        // one past them, with 21, 64 + 1, 255 and 2001 characters. The score 213 is likewise the
        // highest accepted, as 214 is refused.
        string uid = new('u', PlayerInput.MaxUidLength), name = new('n', PlayerInput.MaxNameLength);
        string email = new('e', PlayerInput.MaxEmailLength), message = new('m', PlayerInput.MaxMessageLength);

        // Spaces around a name are not part of it, so they do not count towards its length.
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.SetHighscore(uid, $"  {name}  ", 213));
        // Changing the case keeps the name at full length while making the rename visible in both
        // rankings below.
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post(UpdateName, ("uid", uid), ("name", name.ToUpperInvariant())));
        Assert.Equal((HttpStatusCode.OK, "OK"), await server.Post(SendMessage, ("email", email), ("message", message)));

        Assert.Equal($"{H(uid)}|{name.ToUpperInvariant()}|213", await server.Top100());
        // This page puts the place first and gives the uid as it was sent, whereas the top 100 has
        // no place and gives H(uid).
        Assert.Equal($"1|{uid}|{name.ToUpperInvariant()}|213", await server.Scores(uid));
        var kept = Assert.Single(server.Host.Store!.Messages());
        Assert.Equal((email, message), (kept.Email, kept.Message));
    }

    /// <summary>
    /// The rules apply to the decoded value: a%7Cb arrives as a|b and is refused for the bar, not
    /// for the percent sign.
    /// </summary>
    [SkippableTheory]
    [InlineData("/cairn/db_get_scores.php", "uid is missing")]
    [InlineData("/cairn/db_get_scores.php?uid=", "uid is missing")]
    [InlineData("/cairn/db_get_scores.php?uid=a%7Cb", "uid may hold only letters and digits")]
    [InlineData("/cairn/db_get_scores.php?uid=a%27%20OR%201%3D1", "uid may hold only letters and digits")]
    [InlineData("/cairn/db_get_scores.php?uid=a&uid=b", "uid is given more than once")]
    [InlineData("/cairn/db_get_scores.php?uid=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "uid is longer than 64 characters")]
    public async Task A_bad_scores_query_is_refused(string path, string reason)
    {
        Assert.Equal((HttpStatusCode.BadRequest, reason), await server.Get(path));
    }

    [SkippableFact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        // The three values would make a valid score, so the content type is the one thing left to
        // refuse.
        using var json = new StringContent("""{"score":1,"uid":"ann1","name":"Ann"}""", Encoding.UTF8, "application/json");
        using var reply = await server.Client.PostAsync(SetHighscore, json);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.StartsWith("expected a form post", await reply.Content.ReadAsStringAsync());
        Assert.Equal("", await server.Top100());
    }

    [SkippableFact]
    public async Task A_multipart_body_is_refused_as_not_a_form()
    {
        // Multipart is a form encoding too, and the fields are valid, but the server takes only
        // the url-encoded kind.
        using var multipart = new MultipartFormDataContent { { new StringContent("1"), "score" }, { new StringContent("ann1"), "uid" }, { new StringContent("Ann"), "name" } };
        using var reply = await server.Client.PostAsync(SetHighscore, multipart);
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.StartsWith("expected a form post", await reply.Content.ReadAsStringAsync());
        Assert.Equal("", await server.Top100());
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_16_KiB_gets_413_with_or_without_a_length(bool announced)
    {
        // The valid fields come first, so a server that acted on the part it had read would store
        // ann1 and fail the empty ranking check.
        var body = "score=1&uid=ann1&name=Ann&pad=" + new string('x', 1024 * 1024);
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        // Without an announced length the server cannot refuse from the headers and has to notice
        // the excess while reading, yet the answer must be the same.
        if (!announced) content.Headers.ContentLength = null;
        using var request = new HttpRequestMessage(HttpMethod.Post, SetHighscore) { Content = content };
        if (!announced) request.Headers.TransferEncodingChunked = true;
        using var reply = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal("the request body is larger than 16384 bytes", await reply.Content.ReadAsStringAsync());
        Assert.True(reply.Headers.ConnectionClose, "the connection is closed rather than the rest of the body read");
        Assert.Equal(1, server.Host.Refusals!.Count(RefusalCounter.Reason.TooLarge));
        Assert.Equal("", await server.Top100());

        // A body of exactly 16 KiB is taken; a long message fits.
        var exact = "score=7&uid=ann1&name=Ann&pad=";
        // The prefix is 30 characters, so 16354 x's bring the body to 16384. As the text is ASCII,
        // characters and bytes are equal in number. The unknown field pad is ignored, which is
        // what lets it serve as filler.
        using (var full = new StringContent(exact + new string('x', RankingServerOptions.MaxBodyBytes - exact.Length), Encoding.UTF8, "application/x-www-form-urlencoded"))
        using (var taken = await server.Client.PostAsync(SetHighscore, full))
            Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        Assert.Equal($"{H("ann1")}|Ann|7", await server.Top100());
        // The message limit counts characters, not bytes. This letter takes two bytes in UTF-8 and
        // six characters once url-encoded, so 2000 of them make about 12000 bytes, still within
        // the body limit.
        var (status, _) = await server.Post(SendMessage, ("email", "a@b.c"), ("message", new string('ж', 2000)));
        Assert.Equal(HttpStatusCode.OK, status);
    }
}
