using System.Globalization;
using Glyphwarden.RankingServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

const string DefaultUrls = "http://127.0.0.1:5080";
const string Usage = """
    Glyphwarden ranking server

    Options:
      --database DB            an SQLite file, or a PostgreSQL connection string such as
                               "Host=localhost;Database=ranking;Username=ranking" (default:
                               $GLYPHWARDEN_RANKING_DB, else ranking-server.db in the data
                               directory, $XDG_DATA_HOME/glyphwarden or ~/.local/share/glyphwarden)
      --urls URLS              addresses to listen on, separated by ';' (default: http://127.0.0.1:5080)
      --max-score N            refuse scores above N (default: 213, the most the game can reach)
      --write-burst N          score posts and renames one address may send at once (default: 20)
      --writes-per-minute N    and then a minute (default: 30; 0 lifts the limit)
      --message-burst N        messages one address may send at once (default: 3)
      --messages-per-hour N    and then an hour (default: 10; 0 lifts the limit)
      --help                   show this text
    """;

string? database = null;
string? urls = null;
var defaults = new RankingServerOptions { Database = "" };
var numbers = new Dictionary<string, int>
{
    ["--max-score"] = defaults.MaxScore,
    ["--write-burst"] = defaults.WriteBurst,
    ["--writes-per-minute"] = defaults.WritesPerMinute,
    ["--message-burst"] = defaults.MessageBurst,
    ["--messages-per-hour"] = defaults.MessagesPerHour,
};
for (var i = 0; i < args.Length; i++)
{
    var option = args[i];
    if (option is "--help" or "-h")
    {
        Console.WriteLine(Usage);
        return 0;
    }
    if (option is not ("--database" or "--urls") && !numbers.ContainsKey(option))
    {
        Console.Error.WriteLine($"unknown option {option} (see --help)");
        return 2;
    }
    if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
    {
        Console.Error.WriteLine($"{option} needs a value");
        return 2;
    }
    var value = args[++i];
    if (option == "--database") database = value;
    else if (option == "--urls") urls = value;
    else if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) && (option == "--max-score" || number >= 0))
        numbers[option] = number;
    else
    {
        Console.Error.WriteLine($"{option} needs a whole number{(option == "--max-score" ? "" : " of 0 or more")}, not '{value}'");
        return 2;
    }
}
database ??= ServerPaths.DefaultDatabase();
if (database == null)
{
    Console.Error.WriteLine("no data directory: set HOME or XDG_DATA_HOME, or give --database");
    return 2;
}
urls ??= DefaultUrls;
var options = new RankingServerOptions
{
    Database = database,
    MaxScore = numbers["--max-score"],
    WriteBurst = numbers["--write-burst"],
    WritesPerMinute = numbers["--writes-per-minute"],
    MessageBurst = numbers["--message-burst"],
    MessagesPerHour = numbers["--messages-per-hour"],
};

var builder = RankingServerApp.CreateBuilder();
builder.WebHost.UseUrls(urls);
WebApplication app;
RankingStore store;
try
{
    (app, store) = RankingServerApp.Build(builder, options);
}
catch (RankingStoreException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

try
{
    Console.WriteLine($"ranking database: {store.Location}");
    // Ctrl+C and SIGTERM stop the host: requests under way get a second, queued writes are committed.
    await app.StartAsync();
    foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
        Console.WriteLine($"listening on {address}");
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
{
    Console.Error.WriteLine($"cannot listen on {urls}: {e.Message}");
    return 1;
}
finally
{
    await app.DisposeAsync();
    store.Dispose();
}
