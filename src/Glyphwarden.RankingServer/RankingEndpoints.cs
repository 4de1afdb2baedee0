using System.Text;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace Glyphwarden.RankingServer;

/// <summary>
/// The six exchanges of both protocol generations, at the paths the game asks for. Bad input gets
/// a 400 with a short text; a form post that is taken answers "OK" (the game does not read it).
/// The lists answer HEAD as they answer GET.
/// </summary>
public static class RankingEndpoints
{
    /// <summary>How many players the second generation's top list holds.</summary>
    public const int TopListLength = 100;

    /// <summary>How many of the best players head the first generation's scores list.</summary>
    public const int ScoresTopLength = 10;

    /// <summary>How many players on either side of the asking player its scores list shows.</summary>
    public const int ScoresNeighbours = 2;

    private const string PlainText = "text/plain; charset=utf-8";

    private static readonly string[] ReadMethods = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>Maps every exchange onto <paramref name="app"/>.</summary>
    public static void Map(IEndpointRouteBuilder app, RankingStore store, RefusalCounter refusals, RankingServerOptions options, ILogger log)
    {
        app.MapPost("/cairn2/db_set_highscore.php", (HttpRequest request) =>
            WithForm(request, refusals, async form =>
            {
                string? error = null;
                var scoreText = Field(form, "score", ref error);
                var uid = Field(form, "uid", ref error);
                var name = Field(form, "name", ref error);
                var score = 0;
                error ??= PlayerInput.CheckScore(scoreText, options.MaxScore, out score) ?? PlayerInput.CheckUid(uid) ?? PlayerInput.CheckName(ref name);
                if (error != null) return BadRequest(refusals, error);
                await store.SubmitScoreAsync(uid!, name!, score);
                return Ok();
            })).RequireRateLimiting(RankingServerApp.WritePolicy);

        // The store hands out the same list until a write lands; so is its reply text.
        TopReply? lastTop = null;
        var top = app.MapMethods("/cairn2/db_get_top_100.php", ReadMethods, async () =>
        {
            var players = await store.TopAsync(TopListLength);
            var last = Volatile.Read(ref lastTop);
            if (last == null || !ReferenceEquals(last.Players, players))
                Volatile.Write(ref lastTop, last = new TopReply(players, new Utf8Text(Encoding.UTF8.GetBytes(RankingReplies.Top(players)))));
            return last.Reply;
        });
        // Lifted, the limit costs nothing: no limiter is asked at all.
        if (options.ReadsPerMinute > 0) top.RequireRateLimiting(RankingServerApp.ReadPolicy);

        app.MapPost("/cairn2/db_update_name.php", (HttpRequest request) =>
            WithForm(request, refusals, async form =>
            {
                string? error = null;
                var uid = Field(form, "uid", ref error);
                var name = Field(form, "name", ref error);
                error ??= PlayerInput.CheckUid(uid) ?? PlayerInput.CheckName(ref name);
                if (error != null) return BadRequest(refusals, error);
                return await store.UpdateNameAsync(uid!, name!) ? Ok() : Results.Text("unknown player", PlainText, Encoding.UTF8, StatusCodes.Status404NotFound);
            })).RequireRateLimiting(RankingServerApp.WritePolicy);

        app.MapPost("/cairn/db_insert_score.php", (HttpRequest request) =>
            WithForm(request, refusals, async form =>
            {
                string? error = null;
                var uid = Field(form, "uid", ref error);
                var name = Field(form, "name", ref error);
                var scoreText = Field(form, "score", ref error);
                var score = 0;
                error ??= PlayerInput.CheckUid(uid) ?? PlayerInput.CheckName(ref name) ?? PlayerInput.CheckScore(scoreText, options.MaxScore, out score);
                if (error != null) return BadRequest(refusals, error);
                await store.SubmitScoreAsync(uid!, name!, score);
                return Ok();
            })).RequireRateLimiting(RankingServerApp.WritePolicy);

        var scores = app.MapMethods("/cairn/db_get_scores.php", ReadMethods, async (HttpRequest request) =>
        {
            string? error = null;
            var uid = Single(request.Query.TryGetValue("uid", out var values) ? values : StringValues.Empty, "uid", ref error);
            error ??= PlayerInput.CheckUid(uid);
            if (error != null) return BadRequest(refusals, error);
            return Text(RankingReplies.Scores(await store.AroundAsync(uid!, ScoresTopLength, ScoresNeighbours), uid!));
        });
        if (options.ReadsPerMinute > 0) scores.RequireRateLimiting(RankingServerApp.ReadPolicy);

        app.MapPost("/cairn/db_send_message.php", (HttpRequest request) =>
            WithForm(request, refusals, async form =>
            {
                string? error = null;
                var email = Field(form, "email", ref error);
                var message = Field(form, "message", ref error);
                error ??= PlayerInput.CheckEmail(email) ?? PlayerInput.CheckMessage(message);
                if (error != null) return BadRequest(refusals, error);
                // The text and address stay in the database for the operator; neither goes to the log.
                if (await store.SaveMessageAsync(email!, message!, DateTimeOffset.UtcNow) is not { } number)
                {
                    refusals.Add(RefusalCounter.Reason.DuplicateMessage);
                    return Results.Text("this message has already been received", PlainText, Encoding.UTF8, StatusCodes.Status409Conflict);
                }
                log.LogInformation("message {Number} received", number);
                return Ok();
            })).RequireRateLimiting(RankingServerApp.MessagePolicy);
    }

    private static async Task<IResult> WithForm(HttpRequest request, RefusalCounter refusals, Func<IFormCollection, Task<IResult>> handle)
    {
        // Only URL-encoded forms: a multipart body would be parsed into parts and files otherwise.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return BadRequest(refusals, "expected a form post (application/x-www-form-urlencoded)");
        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            refusals.Add(RefusalCounter.Reason.TooLarge);
            request.HttpContext.Response.Headers.Connection = "close";
            return Results.Text($"the request body is larger than {RankingServerOptions.MaxBodyBytes} bytes", PlainText, Encoding.UTF8, e.StatusCode);
        }
        catch (InvalidDataException)
        {
            return BadRequest(refusals, "the form could not be read");
        }
        return await handle(form);
    }

    // The field's one value; a missing or repeated field leaves null and, unless an earlier field
    // was already refused, the reason in error.
    private static string? Field(IFormCollection form, string name, ref string? error) =>
        Single(form.TryGetValue(name, out var values) ? values : StringValues.Empty, name, ref error);

    private static string? Single(StringValues values, string name, ref string? error)
    {
        if (values.Count == 1) return values[0];
        error ??= values.Count == 0 ? $"{name} is missing" : $"{name} is given more than once";
        return null;
    }

    private sealed record TopReply(List<RankedPlayer> Players, Utf8Text Reply);

    /// <summary>A reply of text already encoded, as the top list is sent many times between writes.</summary>
    private sealed class Utf8Text(byte[] body) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.ContentType = PlainText;
            context.Response.ContentLength = body.Length;
            return HttpMethods.IsHead(context.Request.Method) ? Task.CompletedTask : context.Response.Body.WriteAsync(body).AsTask();
        }
    }

    private static IResult Ok() => Text("OK");

    private static IResult Text(string body) => Results.Text(body, PlainText, Encoding.UTF8);

    private static IResult BadRequest(RefusalCounter refusals, string reason)
    {
        refusals.Add(RefusalCounter.Reason.BadRequest);
        return Results.Text(reason, PlainText, Encoding.UTF8, StatusCodes.Status400BadRequest);
    }
}
