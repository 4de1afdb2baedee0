using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text;

namespace Glyphwarden.Engine;

/// <summary>
/// One-shot HTTP requests for the game: a GET, or a POST of URL-encoded form fields in the order
/// given. Each returns a task that never throws and completes with an <see cref="HttpOutcome"/>; a
/// routine waits for it with <c>Wait.ForTask</c>, so the frame loop never blocks.
/// </summary>
/// <remarks>
/// Requests carry no headers beyond what HTTP itself needs, no cookies and no credentials. Nothing is
/// cached or retried, not even by the HTTP stack, and a redirect is a failure rather than a request
/// to somewhere else. A reply is read and decoded off the game's thread and may be at most
/// <see cref="MaxReplyBytes"/> long. A dead server ends in a failure after <see cref="Timeout"/>,
/// never a hang.
/// </remarks>
public sealed class HttpExchange : IDisposable
{
    /// <summary>How long a request may take before it counts as failed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The longest reply body taken; a longer one is a failure. The game's largest list is a few kilobytes.</summary>
    public const int MaxReplyBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly HttpClient client;

    private readonly Task? ready;

    /// <param name="handler">The transport; null for the ordinary network one. Tests pass canned replies here.</param>
    /// <param name="ready">Completes when requests may go out (a server the host starts in the background is answering); requests wait for it within their time-out.</param>
    public HttpExchange(HttpMessageHandler? handler = null, TimeSpan? timeout = null, Task? ready = null)
    {
        this.ready = ready;
        Timeout = timeout ?? DefaultTimeout;
        handler ??= NetworkHandler();
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.ExpectContinue = false;
    }

    public TimeSpan Timeout { get; }

    /// <summary>GETs <paramref name="address"/>.</summary>
    public Task<HttpOutcome> Get(string address) => Send(address, HttpMethod.Get, null);

    /// <summary>POSTs the fields, in order, as an application/x-www-form-urlencoded UTF-8 body.</summary>
    public Task<HttpOutcome> PostForm(string address, IEnumerable<KeyValuePair<string, string>> fields) =>
        Send(address, HttpMethod.Post, FormBody(fields));

    /// <summary>The form body as it goes out: <c>name=value&amp;...</c>, each part percent-encoded from UTF-8.</summary>
    public static string FormBody(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (body.Length > 0) body.Append('&');
            body.Append(Encode(name)).Append('=').Append(Encode(value));
        }
        return body.ToString();

        // Form encoding writes a blank as "+"; everything but letters, digits and -_.~ is escaped.
        static string Encode(string s) => Uri.EscapeDataString(s ?? "").Replace("%20", "+");
    }

    // The HTTP stack sends a bodiless request again, up to three more times, when a connection closes
    // before the reply begins. Every request here gets a fresh connection, and a second connection for
    // the same request is refused, so each exchange goes out exactly once.
    private static SocketsHttpHandler NetworkHandler()
    {
        var connected = new ConditionalWeakTable<HttpRequestMessage, object>();
        return new SocketsHttpHandler
        {
            UseCookies = false,
            Credentials = null,
            PreAuthenticate = false,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.Zero,
            ConnectCallback = async (context, token) =>
            {
                if (!connected.TryAdd(context.InitialRequestMessage, connected))
                    throw new HttpRequestException("The server closed the connection without a reply.");
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
    }

    private async Task<HttpOutcome> Send(string address, HttpMethod method, string? form)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return HttpOutcome.Failure($"Not an HTTP address: '{address}'.");
        using var request = new HttpRequestMessage(method, uri);
        if (form != null)
        {
            request.Content = new ByteArrayContent(Utf8.GetBytes(form));
            request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
        }
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            if (ready is { IsCompleted: false }) await Task.WhenAny(ready, Task.Delay(Timeout, timeout.Token)).ConfigureAwait(false);
            using var reply = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (int)reply.StatusCode;
            var statusLine = $"HTTP/{reply.Version} {status} {reply.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}".TrimEnd();
            if (status is >= 300 and < 400)
                return HttpOutcome.Failure($"{statusLine}: redirects are not followed.", status);
            if (await ReadCapped(reply.Content, timeout.Token).ConfigureAwait(false) is not { } bytes)
                return HttpOutcome.Failure($"{statusLine}: the reply is longer than {MaxReplyBytes / (1024 * 1024)} MiB.", status);
            var body = Utf8.GetString(bytes);
            if (body.Length > 0 && body[0] == '\uFEFF') body = body[1..];
            if (status >= 400) return HttpOutcome.Failure(statusLine, status, body);
            return HttpOutcome.Success(status, body);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return HttpOutcome.Failure($"No reply from {uri.Host} within {Timeout.TotalSeconds:0.#} s.");
        }
        catch (Exception e)
        {
            return HttpOutcome.Failure(Describe(e));
        }
    }

    // The body, or null when it runs past the cap; a body that announces a longer length is not read.
    private static async Task<byte[]?> ReadCapped(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength > MaxReplyBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxReplyBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // The outer message says that the request failed, the innermost one often why ("Connection refused").
    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return inner == e || string.IsNullOrWhiteSpace(inner.Message) || e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? e.Message
            : $"{e.Message} ({inner.Message})";
    }

    public void Dispose() => client.Dispose();
}
