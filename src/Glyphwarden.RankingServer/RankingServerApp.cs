using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Glyphwarden.RankingServer;

/// <summary>Builds the web application both the command line and <see cref="RankingServerHost"/> run.</summary>
public static class RankingServerApp
{
    /// <summary>A bare builder: no command-line or appsettings input of its own, only what the caller sets.</summary>
    public static WebApplicationBuilder CreateBuilder() =>
        WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });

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
