using Glyphwarden.RankingServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;

const string DefaultUrls = "http://127.0.0.1:5080";
const string DefaultDatabase = "ranking.db";
const string Usage = """
    Glyphwarden ranking server

    Options:
      --database PATH   SQLite database file (default: $GLYPHWARDEN_RANKING_DB, else ranking.db
                        in the current folder); created when missing
      --urls URLS       addresses to listen on, separated by ';' (default: http://127.0.0.1:5080)
      --help            show this text
    """;

string? database = null;
string? urls = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--help" or "-h":
            Console.WriteLine(Usage);
            return 0;
        case "--database" or "--urls" when i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]):
            Console.Error.WriteLine($"{args[i]} needs a value");
            return 2;
        case "--database":
            database = args[++i];
            break;
        case "--urls":
            urls = args[++i];
            break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
database ??= Environment.GetEnvironmentVariable("GLYPHWARDEN_RANKING_DB") is { Length: > 0 } fromEnvironment ? fromEnvironment : DefaultDatabase;
urls ??= DefaultUrls;

var builder = RankingServerApp.CreateBuilder();
builder.WebHost.UseUrls(urls);
WebApplication app;
RankingStore store;
try
{
    (app, store) = RankingServerApp.Build(builder, database);
}
catch (RankingStoreException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

try
{
    Console.WriteLine($"ranking database: {store.Path}");
    await app.RunAsync();
    return 0;
}
catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
{
    Console.Error.WriteLine($"cannot listen on {urls}: {e.Message}");
    return 1;
}
finally
{
    store.Dispose();
}
