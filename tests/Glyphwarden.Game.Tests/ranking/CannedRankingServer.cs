using Glyphwarden.Ranking;
using System.Net;
using System.Text;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ranking;

/// <summary>
/// Stands in for the ranking servers and the probe page: replies by path (status and body, or a
/// broken connection), records every request, and can hold a path's reply until released.
/// </summary>
internal sealed class CannedRankingServer : HttpMessageHandler
{
    public const string V1 = "http://127.0.0.1:5101";
    public const string V2 = "http://127.0.0.1:5102/";
    public const string ProbePage = "http://127.0.0.1:5103/generate_204";

    public static Dictionary<string, string> Settings => new()
    {
        [SettingKeys.RankingV1] = V1,
        [SettingKeys.RankingV2] = V2,
        [SettingKeys.Probe] = ProbePage,
    };

    private readonly Dictionary<string, (HttpStatusCode Status, string Body)> replies = new();
    private readonly HashSet<string> broken = new();
    private readonly Dictionary<string, Func<HttpContent>> contents = new();
    private readonly Dictionary<string, TaskCompletionSource> held = new();
    private readonly object gate = new();

    private int answered;

    public List<Request> Requests { get; } = new();

    /// <summary>Requests that have had their reply (or their broken connection).</summary>
    public int Answered => Volatile.Read(ref answered);

    public sealed record Request(string Method, string Address, string Path, string Body);

    /// <summary>What <paramref name="path"/> answers from now on (every path answers 200 with an empty body until told otherwise).</summary>
    public CannedRankingServer Reply(string path, string body, HttpStatusCode status = HttpStatusCode.OK)
    {
        lock (gate)
        {
            broken.Remove(path);
            replies[path] = (status, body);
        }
        return this;
    }

    /// <summary>What <paramref name="path"/> answers with 200 from now on: a body made afresh for each request (a long stream, say).</summary>
    public CannedRankingServer ReplyContent(string path, Func<HttpContent> content)
    {
        lock (gate) contents[path] = content;
        return this;
    }

    /// <summary>Requests to <paramref name="path"/> break off as with no network.</summary>
    public CannedRankingServer Break(string path)
    {
        lock (gate) broken.Add(path);
        return this;
    }

    /// <summary>Requests to <paramref name="path"/> get no reply until <see cref="Release"/>.</summary>
    public void Hold(string path)
    {
        lock (gate) held[path] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void Release(string path)
    {
        TaskCompletionSource? wait;
        lock (gate)
        {
            held.Remove(path, out wait);
        }
        wait?.SetResult();
    }

    public IEnumerable<string> Paths
    {
        get
        {
            lock (gate) return Requests.Select(r => r.Path).ToArray();
        }
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        var uri = request.RequestUri!;
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(token);
        Task? wait;
        (HttpStatusCode Status, string Body) reply;
        bool fails;
        Func<HttpContent>? content;
        lock (gate)
        {
            Requests.Add(new Request(request.Method.Method, uri.ToString(), uri.AbsolutePath, body));
            wait = held.TryGetValue(uri.AbsolutePath, out var h) ? h.Task : null;
            fails = broken.Contains(uri.AbsolutePath);
            reply = replies.TryGetValue(uri.AbsolutePath, out var r) ? r : (HttpStatusCode.OK, "");
            content = contents.GetValueOrDefault(uri.AbsolutePath);
        }
        try
        {
            if (wait != null) await wait.WaitAsync(token);
            if (fails) throw new HttpRequestException("Connection refused");
            if (content != null) return new HttpResponseMessage(HttpStatusCode.OK) { Content = content() };
            return new HttpResponseMessage(reply.Status) { Content = new StringContent(reply.Body, Encoding.UTF8) };
        }
        finally
        {
            Interlocked.Increment(ref answered);
        }
    }
}
