/*
 * Checks that an HTTP exchange sends what it is told to and turns trouble into a failed outcome
 * with a text instead of an exception. Most tests hand it a message handler that records the
 * request and answers from a delegate. Dropped connections and redirects are tested with the
 * exchange's own handler against a small socket listener, since that behaviour belongs to the
 * transport. The last two cover timing: requests held back until a task completes, and a routine
 * that waits for a reply while frames run.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Net;

/// <summary>The HTTP helper over a handler with canned replies: no request leaves the process.</summary>
public class HttpExchangeTests
{
    /// <summary>
    /// Notes the request and its body before asking the delegate for a reply, so Seen also counts
    /// requests whose reply throws or is still pending. The body is kept as text so that a test can
    /// check it after the exchange is over.
    /// </summary>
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

    /// <summary>
    /// Builds a fresh response per call, so one handler can answer several requests.
    /// </summary>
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
        // A space becomes "+", so a real plus has to go out as %2B, and "&" as %26 or it would
        // split the field. Letters are escaped by UTF-8 byte: "ż" is C5 BC, hence %C5%BC. The
        // empty email still sends its name and "=".
        Assert.Equal("message=Za%C5%BC%C3%B3%C5%82%C4%87+%26+co%3D1+%2B+%3F&email=", body);
        Assert.Equal("application/x-www-form-urlencoded", request.Content!.Headers.ContentType!.MediaType);
        Assert.Equal("utf-8", request.Content.Headers.ContentType.CharSet);
        // Covers the request's own headers; the content type checked above belongs to the content
        // and is not counted here.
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

    /// <summary>
    /// The body looks like a good ranking row in each case, so the verdict can come from the status
    /// alone. Redirect codes count as failures too: 301 gives Failed, Status 301 and an error that
    /// contains "301", while 204 succeeds with an empty error.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, false)]
    [InlineData(HttpStatusCode.NoContent, false)]
    [InlineData(HttpStatusCode.MovedPermanently, true)]
    [InlineData(HttpStatusCode.TemporaryRedirect, true)]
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
            // The first three bytes are a UTF-8 byte order mark, which must not show up in the
            // body. Going by the iso-8859-1 header would turn "Ł" (C5 81) into two characters.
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

        // This handler waits on the token without end, so the call can finish only because the 50
        // ms timeout cancels it.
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
        // An empty, a relative and two non-HTTP addresses are turned down before the handler is
        // reached, which is why Seen stays empty afterwards.
        foreach (var address in new[] { "", "cairn/db_get_scores.php", "file:///etc/passwd", "ftp://127.0.0.1/" })
        {
            outcome = await http.Get(address);
            Assert.True(outcome.Failed, address);
            Assert.Contains("Not an HTTP address", outcome.Error);
        }
        Assert.Empty(unused.Seen);
    }

    [Fact]
    public async Task A_connection_the_server_drops_costs_exactly_one_request_per_exchange()
    {
        // A null answer makes the listener cut the connection after it has read the request head.
        using var server = new LoopbackServer(_ => null);
        using var http = new HttpExchange();

        var get = await http.Get(server.Address + "/cairn2/db_get_top_100.php");
        var post = await http.PostForm(server.Address + "/cairn/db_insert_score.php", [new("uid", "a1")]);

        Assert.True(get.Failed);
        Assert.True(post.Failed);
        // One head for the get and one for the post. A silent resend would push the count above 2,
        // and for a post it could repeat an insert.
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public async Task A_redirect_is_a_failure_and_its_target_hears_nothing()
    {
        // The target comes first because the redirecting server's answer quotes its address. A 307
        // asks the client to repeat the same method and body at the new location, so following it
        // would deliver the score and uid to the second listener.
        using var target = new LoopbackServer(_ => "HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
        using var server = new LoopbackServer(_ => $"HTTP/1.1 307 Temporary Redirect\r\nLocation: {target.Address}/stolen\r\nContent-Length: 0\r\n\r\n");
        using var http = new HttpExchange();

        var outcome = await http.PostForm(server.Address + "/cairn2/db_set_highscore.php", [new("score", "5"), new("uid", "abc1")]);

        Assert.True(outcome.Failed);
        Assert.Equal(307, outcome.Status);
        Assert.Contains("redirects are not followed", outcome.Error);
        Assert.Single(server.Requests);
        Assert.Empty(target.Requests);
    }

    /// <summary>
    /// The first row declares its 100 MiB in the Content-Length header, while the other two do not
    /// set that header here. The last row is one byte over the limit, the smallest reply that must
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(100 * 1024 * 1024, (byte)'x', true)]
    [InlineData(10_000_000, (byte)'#', false)]
    [InlineData(HttpExchange.MaxReplyBytes + 1, (byte)'#', false)]
    public async Task A_reply_over_4_MiB_is_a_failure(long length, byte fill, bool announced)
    {
        var server = new Canned((_, _) =>
        {
            var content = new StreamContent(new FillStream(length, fill));
            if (announced) content.Headers.ContentLength = length;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        });
        using var http = new HttpExchange(server);

        var outcome = await http.Get("http://127.0.0.1/cairn2/db_get_top_100.php");

        Assert.True(outcome.Failed);
        Assert.Equal("HTTP/1.1 200 OK: the reply is longer than 4 MiB.", outcome.Error);
        // An oversized reply yields no partial body, so a caller can't mistake a cut-off list for
        // a whole one.
        Assert.Equal("", outcome.Body);

        // The limit itself is still allowed. Both fill characters are one byte in UTF-8, so the
        // body's length in characters equals the byte count.
        using var exact = new HttpExchange(new Canned((_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK)
            { Content = new StreamContent(new FillStream(HttpExchange.MaxReplyBytes, fill)) })));
        Assert.Equal(HttpExchange.MaxReplyBytes, (await exact.Get("http://127.0.0.1/x")).Body.Length);
    }

    /// <summary>
    /// A bare HTTP/1.1 listener on 127.0.0.1: every connection's request head is recorded, then
    /// answered with the raw text the function gives, or dropped unanswered when it gives null.
    /// </summary>
    private sealed class LoopbackServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; Address reads back the one it chose.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly Func<string, string?> answer;

        public LoopbackServer(Func<string, string?> answer)
        {
            this.answer = answer;
            // Listening starts before the constructor returns, so a client may connect at once
            // even if the serving task has not reached its first accept.
            listener.Start();
            _ = Task.Run(Serve);
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

        public List<string> Requests { get; } = new();

        /// <summary>
        /// Stopping the listener makes the pending accept throw, and Serve takes that as its signal
        /// to return.
        /// </summary>
        public void Dispose() => listener.Stop();

        /// <summary>
        /// Handles one connection at a time until the listener stops. What it records is the
        /// request head plus whatever part of the body arrived in the same read.
        /// </summary>
        private async Task Serve()
        {
            while (true)
            {
                TcpClient connection;
                try
                {
                    connection = await listener.AcceptTcpClientAsync();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    return;
                }
                using (connection)
                {
                    var stream = connection.GetStream();
                    var head = new StringBuilder();
                    var buffer = new byte[4096];
                    // Searches the text gathered so far, not just the latest read, so a blank line
                    // split between two reads is still found. A read of 0 means the client closed
                    // first.
                    while (!head.ToString().Contains("\r\n\r\n"))
                    {
                        var read = await stream.ReadAsync(buffer);
                        if (read == 0) break;
                        head.Append(Encoding.ASCII.GetString(buffer, 0, read));
                    }
                    // Recorded before the answer goes out, so the entry is already there when the
                    // client's call returns and the test counts.
                    lock (Requests) Requests.Add(head.ToString());
                    // With no reply, a linger time of zero makes the close reset the connection
                    // instead of ending it in an orderly way.
                    if (answer(head.ToString()) is { } reply) await stream.WriteAsync(Encoding.ASCII.GetBytes(reply));
                    else connection.Client.LingerState = new LingerOption(true, 0);
                }
            }
        }
    }

    [Fact]
    public async Task Requests_wait_for_a_server_the_host_is_still_starting()
    {
        var server = Replying(HttpStatusCode.OK, "ok");
        // Continuations run asynchronously, so SetResult does not run the waiting request inside
        // the test's own call.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var http = new HttpExchange(server, ready: started.Task);

        var reply = http.Get("http://127.0.0.1:1/cairn2/db_get_top_100.php");
        // Leaves a request that ignored the ready task 200 ms to reach the handler and be noticed.
        await Task.Delay(200);
        Assert.Empty(server.Seen);
        Assert.False(reply.IsCompleted);

        started.SetResult();
        var outcome = await reply;
        Assert.True(outcome.Succeeded, outcome.Error);
        Assert.Single(server.Seen);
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
        // Five frames have passed with the reply still open: the routine is parked at its yield
        // and the frame loop is not blocked.
        Assert.Null(waiter.Outcome);
        reply.SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("done") });
        // The reply is read on a worker thread: frames go on (a millisecond apart) until it is applied.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The deadline turns a reply that is never applied into a failed assertion after 10
        // seconds instead of a hung test.
        while (waiter.Outcome == null && DateTime.UtcNow < until)
        {
            runner.Step();
            Thread.Sleep(1);
        }
        Assert.NotNull(waiter.Outcome);
        Assert.Equal("done", waiter.Outcome!.Body);
        Assert.Empty(log.Lines);
    }

    private sealed class Waiter : Component
    {
        public HttpOutcome? Outcome;

        public void Begin() => StartRoutine(Run());

        /// <summary>
        /// Yields until the task has finished, so reading Result afterwards returns at once.
        /// Reading it before the yield would block the thread that runs the frames.
        /// </summary>
        private System.Collections.IEnumerator Run()
        {
            var get = Runtime.Http.Get("http://127.0.0.1/slow");
            yield return Wait.ForTask(get);
            Outcome = get.Result;
        }
    }
}
