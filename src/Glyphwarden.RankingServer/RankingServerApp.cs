using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Glyphwarden.RankingServer;

/// <summary>Builds the web application both the command line and <see cref="RankingServerHost"/> run.</summary>
public static class RankingServerApp
{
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
        return builder;
    }

    /// <summary>Opens the database and maps the exchanges. Throws <see cref="RankingStoreException"/> for a bad file.</summary>
    public static (WebApplication App, RankingStore Store) Build(WebApplicationBuilder builder, string databasePath)
    {
        var store = new RankingStore(databasePath);
        builder.Services.AddSingleton(store);
        var app = builder.Build();
        RankingEndpoints.Map(app, store, app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Glyphwarden.RankingServer"));
        return (app, store);
    }
}
