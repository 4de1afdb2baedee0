using System.Net;
using System.Text;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Net;

/// <summary>The HTTP helper over a handler with canned replies: no request leaves the process.</summary>
public class HttpExchangeTests
{
    private sealed class Canned(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> reply) : HttpMessageHandler
    {
        public List<(HttpRequestMessage Request, string Body)> Seen { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
            Seen.Add((request, body));
            return await reply(request, token);
        }
    }

    private static Canned Replying(HttpStatusCode status, string body) =>
        new((_, _) => Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8) }));

    [Fact]
    public async Task A_form_goes_out_url_encoded_in_the_given_order_with_nothing_else()
    {
        var server = Replying(HttpStatusCode.OK, "ok");
        using var http = new HttpExchange(server);

        var outcome = await http.PostForm("http://127.0.0.1:5000/cairn/db_send_message.php",
            [new("message", "Zażółć & co=1 + ?"), new("email", "")]);

        Assert.True(outcome.Succeeded);
        Assert.Equal("ok", outcome.Body);
        var (request, body) = Assert.Single(server.Seen);
        Assert.Equal(HttpMethod.Post, request.Method);
        Assert.Equal("message=Za%C5%BC%C3%B3%C5%82%C4%87+%26+co%3D1+%2B+%3F&email=", body);
        Assert.Equal("application/x-www-form-urlencoded", request.Content!.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", request.Content.Headers.ContentType.CharSet);
        Assert.Empty(request.Headers);
    }

    [Fact]
    public async Task A_get_carries_no_body()
    {
        var server = Replying(HttpStatusCode.OK, "");
        using var http = new HttpExchange(server);

        var outcome = await http.Get("http://127.0.0.1:5000/cairn2/db_get_top_100.php");

        Assert.True(outcome.Succeeded);
        Assert.Equal("", outcome.Body);
        Assert.Equal(HttpMethod.Get, server.Seen[0].Request.Method);
        Assert.Null(server.Seen[0].Request.Content);
    }

    [Theory]
    [InlineData(HttpStatusCode.OK, false)]
    [InlineData(HttpStatusCode.NoContent, false)]
    [InlineData(HttpStatusCode.MovedPermanently, false)]
    [InlineData(HttpStatusCode.BadRequest, true)]
    [InlineData(HttpStatusCode.NotFound, true)]
    [InlineData(HttpStatusCode.InternalServerError, true)]
    public async Task Statuses_of_400_and_above_fail_whatever_the_body(HttpStatusCode status, bool failed)
    {
        using var http = new HttpExchange(Replying(status, "1|a|2"));

        var outcome = await http.Get("http://127.0.0.1/x");

        Assert.Equal(failed, outcome.Failed);
        Assert.Equal((int)status, outcome.Status);
        if (failed) Assert.Contains(((int)status).ToString(), outcome.Error);
        else Assert.Equal("", outcome.Error);
    }

    [Fact]
    public async Task A_reply_is_read_as_utf8_whatever_its_header_says()
    {
        var server = new Canned((_, _) =>
        {
            var content = new ByteArrayContent([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("Łukasz|Жора")]);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/plain") { CharSet = "iso-8859-1" };
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        });
        using var http = new HttpExchange(server);

        Assert.Equal("Łukasz|Жора", (await http.Get("http://127.0.0.1/x")).Body);
    }

    [Fact]
    public async Task A_transport_error_a_dead_server_and_a_bad_address_fail_with_a_text_and_never_throw()
    {
        using var refused = new HttpExchange(new Canned((_, _) => throw new HttpRequestException("Connection refused (127.0.0.1:9)")));
        var outcome = await refused.Get("http://127.0.0.1:9/");
        Assert.True(outcome.Failed);
        Assert.Contains("Connection refused", outcome.Error);

        using var silent = new HttpExchange(new Canned(async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return new HttpResponseMessage(HttpStatusCode.OK);
        }), timeout: TimeSpan.FromMilliseconds(50));
        outcome = await silent.Get("http://127.0.0.1:9/");
        Assert.True(outcome.Failed);
        Assert.Contains("No reply", outcome.Error);

        var unused = Replying(HttpStatusCode.OK, "");
        using var http = new HttpExchange(unused);
        foreach (var address in new[] { "", "cairn/db_get_scores.php", "file:///etc/passwd", "ftp://127.0.0.1/" })
        {
            outcome = await http.Get(address);
            Assert.True(outcome.Failed, address);
            Assert.Contains("Not an HTTP address", outcome.Error);
        }
        Assert.Empty(unused.Seen);
    }

    [Fact]
    public void A_routine_waits_for_the_reply_while_frames_go_on()
    {
        var reply = new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously);
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log, HttpHandler = new Canned((_, _) => reply.Task) });
        var runner = new HeadlessRunner(runtime);
        var waiter = runtime.ActiveScene.CreateObject("Waiter").AddComponent<Waiter>();
        runner.Run(1);
        waiter.Begin();

        runner.Run(5);
        Assert.Null(waiter.Outcome);
        reply.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("done") });
        Assert.True(runner.RunUntil(() => waiter.Outcome != null, maxFrames: 600));
        Assert.Equal("done", waiter.Outcome!.Body);
        Assert.Empty(log.Lines);
    }

    private sealed class Waiter : Component
    {
        public HttpOutcome? Outcome;

        public void Begin() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            var get = Runtime.Http.Get("http://127.0.0.1/slow");
            yield return Wait.ForTask(get);
            Outcome = get.Result;
        }
    }
}
