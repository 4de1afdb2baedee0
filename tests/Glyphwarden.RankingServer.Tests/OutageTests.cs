/*
 * Puts a running ranking server through a database outage and back, once per engine. The base
 * class holds the single test: it posts, calls BeginOutage, checks the failing replies and the
 * log, calls EndOutage and posts until it is served. The SQLite class makes the outage with a
 * second connection that holds the write lock, the PostgreSQL class with a TcpForwarder placed
 * between server and database. LineCollector gathers the log lines the test counts.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Glyphwarden.RankingServer;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>SQLite is away while another program holds the file's write lock.</summary>
public sealed class SqliteOutageTests() : OutageTests(Engine.Sqlite)
{
    /// <summary>
    /// Set only during an outage; the open connection is what keeps the lock.
    /// </summary>
    private SqliteConnection? holder;

    protected override string Database => Db.Database;

    protected override void BeginOutage()
    {
        // Without pooling, disposing the holder really closes its connection, and the lock goes
        // with it.
        holder = new SqliteConnection($"Data Source={Db.Database};Pooling=False");
        holder.Open();
        // BEGIN IMMEDIATE takes the write lock at once, where a plain BEGIN would wait for the
        // first write. Disposing the command leaves the transaction open on the connection.
        using var lockFile = new SqliteCommand("BEGIN IMMEDIATE", holder);
        lockFile.ExecuteNonQuery();
    }

    protected override void EndOutage()
    {
        // Closing the connection rolls its transaction back and frees the lock. A second call does
        // nothing, which matters because both the test and Dispose call this.
        holder?.Dispose();
        holder = null;
    }

    public override void Dispose()
    {
        // The holder has the database file open, so it must go before the base class disposes the
        // test database.
        EndOutage();
        base.Dispose();
    }
}

/// <summary>PostgreSQL is away while the network between the server and it is cut.</summary>
public sealed class PostgresOutageTests : OutageTests
{
    private readonly TcpForwarder? forwarder;

    public PostgresOutageTests() : base(Engine.Postgres)
    {
        // An empty variable counts as unset, and then there is no forwarder.
        if (Environment.GetEnvironmentVariable(TestDatabase.Variable) is { Length: > 0 } server)
        {
            var settings = new NpgsqlConnectionStringBuilder(server);
            forwarder = new TcpForwarder(settings.Host!, settings.Port);
        }
    }

    /// <summary>
    /// Only the address and the connect timeout, 3 seconds, are replaced; the other settings stay
    /// those of the test database. The server therefore reaches PostgreSQL through the forwarder
    /// alone.
    /// </summary>
    protected override string Database =>
        new NpgsqlConnectionStringBuilder(Db.Database) { Host = "127.0.0.1", Port = forwarder!.Port, Timeout = 3 }.ConnectionString;

    protected override void BeginOutage() => forwarder!.Cut();

    protected override void EndOutage() => forwarder!.Restore();

    public override void Dispose()
    {
        forwarder?.Dispose();
        // The test database is created from the engine only and knows nothing of the forwarder, so
        // it can be disposed after the forwarder is gone.
        base.Dispose();
    }
}

/// <summary>
/// While the database is away posts get 503 with Retry-After, the log gets one line however many
/// fail, and once it is back the server serves again by itself.
/// </summary>
public abstract class OutageTests : IDisposable
{
    private readonly Engine engine;
    private TestDatabase? db;

    protected OutageTests(Engine engine) => this.engine = engine;

    /// <summary>
    /// Created on first use and then kept, so the server and the outage work on the same database.
    /// </summary>
    protected TestDatabase Db => db ??= new TestDatabase(engine);

    /// <summary>What the server is given as its database.</summary>
    protected abstract string Database { get; }

    protected abstract void BeginOutage();

    protected abstract void EndOutage();

    public virtual void Dispose() => db?.Dispose();

    [SkippableFact]
    public async Task A_store_outage_answers_503_logs_one_line_and_passes_by_itself()
    {
        // Reading the property creates the database now, so a failure there ends the test before a
        // host is started.
        _ = Db;
        var lines = new ConcurrentQueue<string>();
        await using var host = new RankingServerHost(logging => logging.AddProvider(new LineCollector(lines)));
        // The test needs every one of up to 40 quick posts to reach the database, so none may be
        // turned away for its rate. The client's 30 seconds must outlast the server's own wait for
        // the database, or the post would throw instead of returning 503.
        using var client = new HttpClient { BaseAddress = await host.StartAsync(new RankingServerOptions { Database = Database, WritesPerMinute = 0 }), Timeout = TimeSpan.FromSeconds(30) };
        Assert.Equal(HttpStatusCode.OK, (await Post(client, "/cairn2/db_set_highscore.php", ("score", "5"), ("uid", "before"), ("name", "Before"))).Status);
        // Lines logged up to here are skipped later, so only those of the outage are counted.
        var logged = lines.Count;

        BeginOutage();
        try
        {
            var replies = await Task.WhenAll(Enumerable.Range(0, engine == Engine.Sqlite ? 3 : 40).Select(async i =>
            {
                using var content = new FormUrlEncodedContent([new("score", "7"), new("uid", "during" + i), new("name", "During")]);
                using var reply = await client.PostAsync("/cairn2/db_set_highscore.php", content);
                // Delta is filled only when Retry-After is given in seconds; a date would leave it
                // null and fail the comparison.
                return (reply.StatusCode, reply.Headers.RetryAfter?.Delta, await reply.Content.ReadAsStringAsync());
            }));
            Assert.All(replies, r => Assert.Equal((HttpStatusCode.ServiceUnavailable, TimeSpan.FromSeconds(FailureLog.RetryAfterSeconds),
                "the ranking is not available at the moment; try again later"), r));
            // Each failed post is counted although only one of them is logged.
            Assert.Equal(replies.Length, host.Failures!.Count());
            var during = lines.Skip(logged).ToList();
            var line = Assert.Single(during);
            Assert.StartsWith("Error: a request failed, the database did not answer: ", line);
            // LineCollector appends the exception when one is passed, so a stack trace would show
            // up here as " at ".
            Assert.DoesNotContain(" at ", line);
        }
        finally
        {
            // Runs also when an assertion fails, so the host is not shut down with its database
            // still away.
            EndOutage();
        }

        // The next requests find the database again; nothing of the failed posts was kept.
        var back = System.Diagnostics.Stopwatch.StartNew();
        HttpStatusCode status;
        // Posts at least once and repeats until served or until ten seconds have passed. Repeating
        // is harmless, as the same uid and score make one row.
        do status = (await Post(client, "/cairn2/db_set_highscore.php", ("score", "9"), ("uid", "after"), ("name", "After"))).Status;
        while (status != HttpStatusCode.OK && back.Elapsed < TimeSpan.FromSeconds(10));
        Assert.Equal(HttpStatusCode.OK, status);
        // No "during" player may appear: a post answered with 503 must not be stored later.
        Assert.Equal($"{H("after")}|After|9#{H("before")}|Before|5", await client.GetStringAsync("/cairn2/db_get_top_100.php"));

        // The minute's summary counts the failures the first line did not tell.
        host.Failures!.Report();
        Assert.Contains(lines, l => l.StartsWith("Error: requests failed since the last report: ", StringComparison.Ordinal));
    }

    private sealed class LineCollector(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(lines);

        public void Dispose() { }

        private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            /// <summary>
            /// Leaves out information and debug lines, which would upset the count of a single
            /// line.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Log can be called without asking IsEnabled first, so the level is checked again.
                // A line reads "Error: message", followed by the exception text if there is one.
                if (IsEnabled(logLevel)) lines.Enqueue($"{logLevel}: {formatter(state, exception)}{(exception == null ? "" : " " + exception)}");
            }
        }
    }
}

/// <summary>Passes TCP connections on to another address until cut: then every connection through it breaks and new ones are refused.</summary>
internal sealed class TcpForwarder : IDisposable
{
    private readonly string host;
    private readonly int port;
    /// <summary>
    /// Used as a set of both ends of the forwarded connections, so Cut can break them; the value
    /// means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Socket, bool> open = new();
    private TcpListener? listener;

    public TcpForwarder(string host, int port)
    {
        this.host = host;
        this.port = port;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Port 0 lets the system choose, so the real number is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Accept(listener);
    }

    /// <summary>
    /// Stays the same through Cut and Restore, so the connection string given to the server remains
    /// valid.
    /// </summary>
    public int Port { get; }

    public void Cut()
    {
        // Stopping the listener makes its pending accept fail, which ends that Accept loop.
        // Calling Cut again finds nothing to stop or close, so Dispose can follow it.
        listener?.Stop();
        listener = null;
        foreach (var socket in open.Keys) socket.Dispose();
        open.Clear();
    }

    public void Restore()
    {
        if (listener != null) return;
        listener = new TcpListener(IPAddress.Loopback, Port);
        // Connections broken by Cut may still linger on the port, so reuse is allowed, and that
        // must be set before Start binds it.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        _ = Accept(listener);
    }

    public void Dispose() => Cut();

    /// <summary>
    /// Takes its listener as a parameter, so a loop left from before a cut cannot pick up the one
    /// Restore creates.
    /// </summary>
    private async Task Accept(TcpListener on)
    {
        while (true)
        {
            Socket inbound;
            try
            {
                inbound = await on.AcceptSocketAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var outbound = new Socket(SocketType.Stream, ProtocolType.Tcp);
            // Both sockets are registered before connecting, so Cut also reaches a connection that
            // is still being made.
            open[inbound] = true;
            open[outbound] = true;
            // Each connection runs on its own task, so a slow connect does not hold up the next
            // accept.
            _ = Task.Run(async () =>
            {
                try
                {
                    await outbound.ConnectAsync(host, port);
                    // When either direction ends, the finally block closes both sockets, which
                    // also ends the other pump.
                    await Task.WhenAny(Pump(inbound, outbound), Pump(outbound, inbound));
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
                finally
                {
                    inbound.Dispose();
                    outbound.Dispose();
                    // After a cut the entries are already gone; TryRemove then just returns false.
                    open.TryRemove(inbound, out _);
                    open.TryRemove(outbound, out _);
                }
            });
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer);
                // Zero bytes means the sender has closed its side.
                if (read == 0) return;
                await to.SendAsync(buffer.AsMemory(0, read));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }
}
