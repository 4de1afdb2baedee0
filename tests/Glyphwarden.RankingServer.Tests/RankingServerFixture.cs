using System.Net;
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>A ranking server on 127.0.0.1 over a fresh database file, and a client that talks to it.</summary>
public sealed class RankingServerFixture : IAsyncLifetime
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "glyphwarden-ranking-" + Guid.NewGuid().ToString("N"));

    public string DatabasePath => Path.Combine(Folder, "ranking.db");

    public RankingServerHost Host { get; private set; } = new();

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync() => await StartAsync();

    public async Task StartAsync()
    {
        Host = new RankingServerHost();
        var address = await Host.StartAsync(DatabasePath);
        Client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
    }

    public async Task StopAsync()
    {
        Client.Dispose();
        await Host.StopAsync();
    }

    public async Task DisposeAsync()
    {
        await StopAsync();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    /// <summary>A URL-encoded form post, the fields in the given order; returns status and body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> Post(string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var reply = await Client.PostAsync(path, content);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> Get(string path)
    {
        using var reply = await Client.GetAsync(path);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    public Task<(HttpStatusCode Status, string Body)> SetHighscore(string uid, string name, int score) =>
        Post("/cairn2/db_set_highscore.php", ("score", score.ToString()), ("uid", uid), ("name", name));

    public Task<(HttpStatusCode Status, string Body)> InsertScore(string uid, string name, int score) =>
        Post("/cairn/db_insert_score.php", ("uid", uid), ("name", name), ("score", score.ToString()));

    public async Task<string> Top100()
    {
        var (status, body) = await Get("/cairn2/db_get_top_100.php");
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    public async Task<string> Scores(string uid)
    {
        var (status, body) = await Get("/cairn/db_get_scores.php?uid=" + uid);
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }
}
