using System.Net;
using System.Net.Sockets;
using Glyphwarden.RankingServer;
using Npgsql;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The two storage engines every server test runs on.</summary>
public enum Engine { Sqlite, Postgres }

/// <summary>
/// A fresh, empty database of either engine: an SQLite file in a folder of its own, or a schema of
/// its own in the PostgreSQL database that GLYPHWARDEN_TEST_POSTGRES names (.ci/run starts one).
/// Without that variable the PostgreSQL tests skip, except under CI=true, where they fail.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public const string Variable = "GLYPHWARDEN_TEST_POSTGRES";

    private readonly string? schema;
    private readonly string? server;

    public TestDatabase(Engine engine)
    {
        Engine = engine;
        Folder = Path.Combine(Path.GetTempPath(), "glyphwarden-ranking-" + Guid.NewGuid().ToString("N"));
        if (engine == Engine.Sqlite)
        {
            Database = Path.Combine(Folder, "ranking.db");
            return;
        }
        server = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(server))
        {
            Assert.False(string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase),
                $"CI=true but {Variable} is not set: the PostgreSQL tests need a database (see .ci/run).");
            Skip.If(true, $"No PostgreSQL: set {Variable} to a connection string (.ci/postgres start DIR prints one) to run these tests.");
        }
        schema = "t" + Guid.NewGuid().ToString("N");
        Run(server!, $"CREATE SCHEMA {schema}");
        Database = new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, Pooling = true }.ConnectionString;
    }

    public Engine Engine { get; }

    /// <summary>A folder for files of the test's own (and the SQLite database).</summary>
    public string Folder { get; }

    /// <summary>What <c>--database</c> takes: the file path or the connection string.</summary>
    public string Database { get; }

    public void Dispose()
    {
        if (schema != null)
        {
            NpgsqlConnection.ClearAllPools();
            Run(server!, $"DROP SCHEMA {schema} CASCADE");
        }
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    private static void Run(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}

/// <summary>A ranking server on 127.0.0.1 over a fresh database, and a client that talks to it.</summary>
public sealed class RankingServerFixture : IAsyncLifetime
{
    private readonly Func<RankingServerOptions, RankingServerOptions> configure;
    private TestDatabase? database;

    /// <summary>Without <paramref name="configure"/>, the defaults but with no rate limits, which only their own tests meet.</summary>
    public RankingServerFixture(Engine engine, Func<RankingServerOptions, RankingServerOptions>? configure = null)
    {
        Engine = engine;
        this.configure = configure ?? (o => o with { WritesPerMinute = 0, MessagesPerHour = 0 });
    }

    public Engine Engine { get; }

    public TestDatabase Db => database ?? throw new InvalidOperationException("not started");

    public string Folder => Db.Folder;

    public RankingServerHost Host { get; private set; } = new();

    public HttpClient Client { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        database = new TestDatabase(Engine);
        await StartAsync();
    }

    public async Task StartAsync()
    {
        Host = new RankingServerHost();
        var address = await Host.StartAsync(configure(new RankingServerOptions { Database = Db.Database }));
        Client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(20) };
    }

    public async Task StopAsync()
    {
        Client?.Dispose();
        await Host.StopAsync();
    }

    public async Task DisposeAsync()
    {
        if (database == null) return;
        await StopAsync();
        database.Dispose();
    }

    /// <summary>A client whose requests come from <paramref name="local"/>, another loopback address such as 127.0.0.2.</summary>
    public HttpClient ClientFrom(IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, token) =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(local, 0));
            await socket.ConnectAsync(context.DnsEndPoint, token);
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = Client.BaseAddress, Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>A URL-encoded form post, the fields in the given order; returns status and body.</summary>
    public Task<(HttpStatusCode Status, string Body)> Post(string path, params (string Name, string Value)[] fields) => Post(Client, path, fields);

    public static async Task<(HttpStatusCode Status, string Body)> Post(HttpClient client, string path, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var reply = await client.PostAsync(path, content);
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

    /// <summary>The handle a reply shows for <paramref name="uid"/>.</summary>
    public static string H(string uid) => PublicHandle.Of(uid);
}
