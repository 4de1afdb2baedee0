using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging;

namespace Glyphwarden.RankingServer;

/// <summary>
/// Runs the ranking server inside another process, on the loopback address only: the game's local
/// leaderboard when no ranking address is set, and the tests' server.
/// </summary>
public sealed class RankingServerHost : IAsyncDisposable
{
    private readonly Action<ILoggingBuilder>? configureLogging;
    private WebApplication? app;
    private RankingStore? store;
    private RefusalCounter? refusals;
    private FailureLog? failures;

    /// <summary>Without <paramref name="configureLogging"/> the host writes no log of its own.</summary>
    public RankingServerHost(Action<ILoggingBuilder>? configureLogging = null) => this.configureLogging = configureLogging;

    /// <summary>The address the server answers at, such as http://127.0.0.1:40123, while it runs.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>The store the server runs on, while it runs.</summary>
    public RankingStore? Store => store;

    /// <summary>The refused requests counted since the start, while it runs.</summary>
    public RefusalCounter? Refusals => refusals;

    /// <summary>The failed requests counted since the start, while it runs.</summary>
    public FailureLog? Failures => failures;

    /// <summary>
    /// Opens (or creates) the database at <paramref name="databasePath"/> and starts listening on
    /// 127.0.0.1 at <paramref name="port"/> (0 picks a free port), with the default limits.
    /// Returns the base address.
    /// </summary>
    public Task<Uri> StartAsync(string databasePath, int port = 0, CancellationToken cancellationToken = default) =>
        StartAsync(new RankingServerOptions { Database = databasePath }, port, cancellationToken);

    /// <summary>Starts the server with <paramref name="options"/> on 127.0.0.1 at <paramref name="port"/>.</summary>
    public async Task<Uri> StartAsync(RankingServerOptions options, int port = 0, CancellationToken cancellationToken = default)
    {
        if (app != null) throw new InvalidOperationException("the ranking server is already running");

        var builder = RankingServerApp.CreateBuilder();
        builder.Logging.ClearProviders();
        configureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(options => options.Listen(IPAddress.Loopback, port));
        // Inside another program the signals belong to that program: the console lifetime would
        // take Ctrl+C and SIGTERM for itself and stop only this server, leaving its host running.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var (built, opened) = RankingServerApp.Build(builder, options);
        try
        {
            await built.StartAsync(cancellationToken);
        }
        catch
        {
            await built.DisposeAsync();
            opened.Dispose();
            throw;
        }
        app = built;
        store = opened;
        refusals = app.Services.GetRequiredService<RefusalCounter>();
        failures = app.Services.GetRequiredService<FailureLog>();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address);
        return BaseAddress;
    }

    /// <summary>Stops listening and lets go of the database file. Does nothing when not running.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (app == null) return;
        try
        {
            await app.StopAsync(cancellationToken);
        }
        finally
        {
            await app.DisposeAsync();
            store?.Dispose();
            app = null;
            store = null;
            refusals = null;
            failures = null;
            BaseAddress = null;
        }
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => new(StopAsync());

    /// <summary>A lifetime that leaves the process's signals alone; the hosting program stops the server.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
