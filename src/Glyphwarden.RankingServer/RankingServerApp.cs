using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Glyphwarden.RankingServer;

/// <summary>Builds the web application both the command line and <see cref="RankingServerHost"/> run.</summary>
public static class RankingServerApp
{
    /// <summary>The rate limit of score posts and renames.</summary>
    public const string WritePolicy = "writes";

    /// <summary>The rate limit of messages.</summary>
    public const string MessagePolicy = "messages";

    /// <summary>The rate limit of the two lists.</summary>
    public const string ReadPolicy = "reads";

    /// <summary>
    /// A bare builder: no command-line or appsettings input of its own, only what the caller sets.
    /// The framework's per-request lines are left out of the log; start, stop and request failures stay.
    /// </summary>
    public static WebApplicationBuilder CreateBuilder()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // A failed start reaches the caller as an exception with a plain message; no trace in the log.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // Requests still under way when the server is told to stop get this long to finish.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        // Every endpoint, however it is added later, lets its connections in through the gate
        // (ConnectionGate, set up by Build).
        builder.WebHost.ConfigureKestrel(k => k.ConfigureEndpointDefaults(listen => listen.Use(next =>
        {
            var gate = listen.ApplicationServices.GetRequiredService<ConnectionGate>();
            return connection => gate.Serve(connection, next);
        })));
        return builder;
    }

    /// <summary>Opens the database and maps the exchanges. Throws <see cref="RankingStoreException"/> for a bad database.</summary>
    public static (WebApplication App, RankingStore Store) Build(WebApplicationBuilder builder, RankingServerOptions options)
    {
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = RankingServerOptions.MaxBodyBytes);
        builder.Services.AddRateLimiter(limits =>
        {
            limits.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limits.OnRejected = (context, token) =>
            {
                context.HttpContext.RequestServices.GetRequiredService<RefusalCounter>().Add(RefusalCounter.Reason.RateLimited);
                context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
                return new ValueTask(context.HttpContext.Response.WriteAsync("too many requests from this address; try again later", token));
            };
            limits.AddPolicy(WritePolicy, context => PerAddress(context, options.WriteBurst, options.WritesPerMinute, TimeSpan.FromMinutes(1)));
            limits.AddPolicy(MessagePolicy, context => PerAddress(context, options.MessageBurst, options.MessagesPerHour, TimeSpan.FromHours(1)));
            limits.AddPolicy(ReadPolicy, context => PerAddress(context, options.ReadBurst, options.ReadsPerMinute, TimeSpan.FromMinutes(1)));
        });

        var store = RankingStore.Open(options.Database);
        builder.Services.AddSingleton(services =>
            new RefusalCounter(services.GetRequiredService<ILoggerFactory>().CreateLogger("Glyphwarden.RankingServer")));
        builder.Services.AddSingleton(services =>
            new FailureLog(services.GetRequiredService<ILoggerFactory>().CreateLogger("Glyphwarden.RankingServer")));
        builder.Services.AddSingleton(services => new ConnectionGate(options.MaxConnections, options.MaxConnectionsPerAddress,
            services.GetRequiredService<RefusalCounter>(), ConnectionGate.OpenFileLimit(), ConnectionGate.OpenFiles()));
        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            store.Dispose();
            throw;
        }
        var refusals = app.Services.GetRequiredService<RefusalCounter>();
        var failures = app.Services.GetRequiredService<FailureLog>();
        var gate = app.Services.GetRequiredService<ConnectionGate>();
        if (gate.Limit < gate.Requested || (gate.Requested == 0 && gate.Limit < int.MaxValue))
            app.Logger.LogWarning("at most {Limit} connections at once: the process may open {Files} files (raise LimitNOFILE, or ulimit -n, for more)",
                gate.Limit, ConnectionGate.OpenFileLimit());
        app.Use(async (context, next) =>
        {
            // A failed request is counted and told once a minute, not logged with a trace each: a
            // database that is away makes every request fail. The server itself carries on, and the
            // store's next request tries the database afresh.
            try
            {
                await next(context);
            }
            // A request the client broke off or sent malformed is the web host's to answer, as before.
            catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested
                && e is not BadHttpRequestException and not Microsoft.AspNetCore.Connections.ConnectionResetException)
            {
                failures.Add(e);
                var away = FailureLog.IsStoreFailure(e);
                context.Response.Clear();
                context.Response.StatusCode = away ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError;
                if (away) context.Response.Headers.RetryAfter = FailureLog.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(away ? "the ranking is not available at the moment; try again later" : "the server failed to answer");
            }
        });
        app.Use(async (context, next) =>
        {
            // Refused on the length it announces, before a byte of it is read; the connection is
            // closed rather than drained. A body without a length is cut off by Kestrel's own limit.
            if (context.Request.ContentLength > RankingServerOptions.MaxBodyBytes)
            {
                refusals.Add(RefusalCounter.Reason.TooLarge);
                context.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                context.Response.Headers.Connection = "close";
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync($"the request body is larger than {RankingServerOptions.MaxBodyBytes} bytes");
                return;
            }
            await next(context);
        });
        // Behind a reverse proxy on this machine every request comes from loopback; the proxy tells
        // the player's address in X-Forwarded-For, which is believed from loopback only.
        app.UseForwardedHeaders(new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor });
        app.UseRateLimiter();
        RankingEndpoints.Map(app, store, refusals, options, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Glyphwarden.RankingServer"));
        return (app, store);
    }

    /// <summary>A token bucket per address: <paramref name="burst"/> at once, then <paramref name="perPeriod"/> a period.</summary>
    private static RateLimitPartition<string> PerAddress(HttpContext context, int burst, int perPeriod, TimeSpan period)
    {
        if (perPeriod <= 0) return RateLimitPartition.GetNoLimiter("");
        // Tokens come back one at a time, but no more often than a second: a fast rate gets several a second.
        var every = period / perPeriod;
        var tokens = 1;
        if (every < TimeSpan.FromSeconds(1))
        {
            tokens = (int)Math.Ceiling(TimeSpan.FromSeconds(1) / every);
            every = TimeSpan.FromSeconds(1);
        }
        return RateLimitPartition.GetTokenBucketLimiter(AddressKey(context.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = Math.Max(1, burst),
            TokensPerPeriod = tokens,
            ReplenishmentPeriod = every,
            QueueLimit = 0,
            AutoReplenishment = true,
        });
    }

    /// <summary>
    /// Whose bucket a request fills: its IPv4 address, or the /64 network of an IPv6 one (one
    /// household or machine holds a whole /64, so single addresses would cost an attacker nothing).
    /// </summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
