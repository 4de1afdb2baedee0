using System.Net;
using System.Text;

namespace Glyphwarden.Engine;

/// <summary>
/// One-shot HTTP requests for the game: a GET, or a POST of URL-encoded form fields in the order
/// given. Each returns a task that never throws and completes with an <see cref="HttpOutcome"/>; a
/// routine waits for it with <c>Wait.ForTask</c>, so the frame loop never blocks.
/// </summary>
/// <remarks>
/// Requests carry no headers beyond what HTTP itself needs, no cookies and no credentials. Nothing is
/// cached or retried. A dead server ends in a failure after <see cref="Timeout"/>, never a hang.
/// </remarks>
public sealed class HttpExchange : IDisposable
{
    /// <summary>How long a request may take before it counts as failed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly HttpClient client;

    /// <param name="handler">The transport; null for the ordinary network one. Tests pass canned replies here.</param>
    public HttpExchange(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        Timeout = timeout ?? DefaultTimeout;
        handler ??= new SocketsHttpHandler { UseCookies = false, Credentials = null, PreAuthenticate = false };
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
            using var reply = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            var bytes = await reply.Content.ReadAsByteArrayAsync(timeout.Token).ConfigureAwait(false);
            var body = Utf8.GetString(bytes);
            if (body.Length > 0 && body[0] == '\uFEFF') body = body[1..];
            var status = (int)reply.StatusCode;
            if (status >= 400)
                return HttpOutcome.Failure($"HTTP/{reply.Version} {status} {reply.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}".TrimEnd(), status, body);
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
