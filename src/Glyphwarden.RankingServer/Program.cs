/*
 * Turns command-line arguments into server options, then runs the web host and its database until
 * shutdown. Main builds the command and parses before it invokes anything, so an error added by an
 * option's parser ends the run before a database or port is touched. Invoking the parsed result
 * runs the action set in BuildCommand, which fills in the database and addresses left unset and
 * passes the options to Serve. The number Serve returns travels back through the action and
 * InvokeAsync to become the process exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Glyphwarden.RankingServer;

/// <summary>The server's command line: exit 0 once stopped, 1 when it cannot run, 2 for bad options.</summary>
public static class Program
{
    /// <summary>Where the server listens unless --urls says otherwise.</summary>
    public const string DefaultUrls = "http://127.0.0.1:5080";

    private const int Failure = 1;
    private const int BadUsage = 2;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            var parsed = BuildCommand().Parse(args);
            if (parsed.Errors.Count > 0)
            {
                // Bad usage is one line and exit 2, as with the game; --help shows the rest.
                Console.Error.WriteLine($"{parsed.Errors[0].Message} Try --help.");
                return BadUsage;
            }
            // The web host takes Ctrl+C and SIGTERM itself and finishes the queued writes.
            return await parsed.InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
        }
        catch (Exception e)
        {
            // The last line of defence: one clear line, never a stack trace.
            Console.Error.WriteLine($"The ranking server stopped: {e.Message}");
            return Failure;
        }
    }

    internal static RootCommand BuildCommand()
    {
        // Built only to read its limits, so the fallback of each numeric option comes from
        // RankingServerOptions and is not repeated here. The server runs on the separate instance
        // made in the action below.
        var defaults = new RankingServerOptions { Database = "" };
        // Nullable and without a default of its own: a null result means the option was not given,
        // which is what lets the action fall back to the default path.
        var database = new Option<string?>("--database")
        {
            Description = "An SQLite file, or a PostgreSQL connection string such as \"Host=localhost;Database=ranking;Username=ranking\" "
                + "(default: $GLYPHWARDEN_RANKING_DB, else ranking-server.db in the data directory, $XDG_DATA_HOME/glyphwarden or ~/.local/share/glyphwarden)",
            HelpName = "DB",
            CustomParser = NotBlank,
        };
        var urls = new Option<string?>("--urls")
        {
            Description = $"Addresses to listen on, separated by ';' (default: {DefaultUrls})",
            HelpName = "URLS",
            CustomParser = Addresses,
        };
        var maxScore = Number("--max-score", "Refuse scores above N (the default is the most the game can reach)", defaults.MaxScore);
        var writeBurst = Number("--write-burst", "Score posts and renames one address may send at once", defaults.WriteBurst);
        var writesPerMinute = Number("--writes-per-minute", "Score posts and renames an address earns back a minute once its burst is spent (0 lifts the limit)", defaults.WritesPerMinute);
        var messageBurst = Number("--message-burst", "Messages one address may send at once", defaults.MessageBurst);
        var messagesPerHour = Number("--messages-per-hour", "Messages an address earns back an hour once its burst is spent (0 lifts the limit)", defaults.MessagesPerHour);
        var readBurst = Number("--read-burst", "Reads of the lists one address may send at once", defaults.ReadBurst);
        var readsPerMinute = Number("--reads-per-minute", "Reads of the lists an address earns back a minute once its burst is spent (0 lifts the limit)", defaults.ReadsPerMinute);
        var maxConnections = Number("--max-connections", "Connections open at once in all; never more than the open-file limit leaves room for (0: that room alone)", defaults.MaxConnections);
        var maxPerAddress = Number("--max-connections-per-address", "Connections open at once from one address (0 lifts the limit)", defaults.MaxConnectionsPerAddress);

        var root = new RootCommand("Glyphwarden ranking server: both ranking generations in one service. Stops on Ctrl+C or SIGTERM.")
        {
            database, urls, maxScore, writeBurst, writesPerMinute, messageBurst, messagesPerHour, readBurst, readsPerMinute, maxConnections, maxPerAddress,
        };
        // The ignored second parameter is the command's cancellation token. Stopping is left to
        // the web host, whose shutdown ends the wait in Serve.
        root.SetAction(async (result, _) =>
        {
            var chosen = result.GetValue(database) ?? ServerPaths.DefaultDatabase();
            if (chosen == null)
            {
                // The default path is looked up only when --database is absent, so giving that
                // option works even with neither variable set.
                Console.Error.WriteLine("No data directory: set HOME or XDG_DATA_HOME, or give --database. Try --help.");
                return BadUsage;
            }
            var options = new RankingServerOptions
            {
                Database = chosen,
                MaxScore = result.GetValue(maxScore),
                WriteBurst = result.GetValue(writeBurst),
                WritesPerMinute = result.GetValue(writesPerMinute),
                MessageBurst = result.GetValue(messageBurst),
                MessagesPerHour = result.GetValue(messagesPerHour),
                ReadBurst = result.GetValue(readBurst),
                ReadsPerMinute = result.GetValue(readsPerMinute),
                MaxConnections = result.GetValue(maxConnections),
                MaxConnectionsPerAddress = result.GetValue(maxPerAddress),
            };
            return await Serve(options, result.GetValue(urls) ?? DefaultUrls);
        });
        return root;
    }

    /// <summary>Runs the server until it is told to stop.</summary>
    private static async Task<int> Serve(RankingServerOptions options, string urls)
    {
        var builder = RankingServerApp.CreateBuilder();
        builder.WebHost.UseUrls(urls);
        // Declared outside the first try so that the second one can use and dispose both. If Build
        // throws, neither is assigned and this method has nothing to dispose.
        WebApplication app;
        RankingStore store;
        try
        {
            (app, store) = RankingServerApp.Build(builder, options);
        }
        catch (RankingStoreException e)
        {
            Console.Error.WriteLine(e.Message);
            return Failure;
        }

        try
        {
            Console.WriteLine($"ranking database: {store.Location}");
            // Ctrl+C and SIGTERM stop the host: requests under way get a second, queued writes are committed.
            await app.StartAsync();
            // Read after StartAsync because the addresses are final only once the server has bound
            // them: asking for port 0 shows the port the system picked.
            foreach (var address in app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
                Console.WriteLine($"listening on {address}");
            await app.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or UriFormatException)
        {
            Console.Error.WriteLine($"cannot listen on {urls}: {e.Message}");
            return Failure;
        }
        finally
        {
            // Runs after a failed start as well as a normal stop. The app goes first, so the store
            // is still open while the host winds down.
            await app.DisposeAsync();
            store.Dispose();
        }
    }

    /// <summary>
    /// Returns the text unchanged, spaces included. The null for a blank value looks just like an
    /// option that was not given; the added error is what makes Main stop instead of using the
    /// default.
    /// </summary>
    private static string? NotBlank(ArgumentResult result)
    {
        var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
        if (!string.IsNullOrWhiteSpace(text)) return text;
        result.AddError($"{OptionName(result)} needs a value.");
        return null;
    }

    // The web host reads an address it cannot parse as every interface on port 80, so a typo would
    // put the server on the open network: each address is checked here instead.
    private static string? Addresses(ArgumentResult result)
    {
        var text = NotBlank(result);
        // NotBlank has already added its error, so a second one is not needed.
        if (text == null) return null;
        foreach (var part in text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (!IsAddress(part))
            {
                result.AddError($"--urls needs addresses such as {DefaultUrls}, not '{part}'.");
                return null;
            }
        return text;
    }

    private static bool IsAddress(string url)
    {
        var rest = url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? url["http://".Length..]
            : url.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? url["https://".Length..]
            : null;
        if (rest == null) return false;
        // Drops the path first, so that a colon or bracket after the slash cannot be taken for
        // part of the host or port.
        var slash = rest.IndexOf('/');
        if (slash >= 0) rest = rest[..slash];
        string host, port;
        // An IPv6 host has colons of its own, so its end is found by the bracket: "[::1]:5080"
        // gives "[::1]" and ":5080". Splitting "[::1]" at the last colon would give "[:" and
        // ":1]".
        if (rest.StartsWith('['))
        {
            var close = rest.IndexOf(']');
            if (close < 0) return false;
            (host, port) = (rest[..(close + 1)], rest[(close + 1)..]);
        }
        else
        {
            var colon = rest.LastIndexOf(':');
            (host, port) = colon < 0 ? (rest, "") : (rest[..colon], rest[colon..]);
        }
        if (host.Length == 0) return false;
        if (port.Length == 0) return true;
        // The port still carries its colon, and testing for it refuses "[::1]5080".
        // NumberStyles.None allows digits only, so ":+80", ":-1" and a bare ":" fail; 65535 passes
        // and 65536 does not.
        return port[0] == ':' && int.TryParse(port[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number <= 65535;
    }

    /// <summary>
    /// Makes an option for a whole number from 0 to int.MaxValue. The factory supplies the fallback
    /// when the option is absent; the parser handles a value that was given.
    /// </summary>
    private static Option<int> Number(string name, string description, int fallback) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            // The sign is allowed in parsing, so "+5" is 5, while "-1" parses and is then refused
            // by the range test. "2.5", "1,000" and 2147483648, which overflows, fail to parse and
            // get the same message.
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number) && number >= 0)
                return number;
            result.AddError($"{name} needs a whole number of 0 or more, not '{text}'.");
            // Only fills the return type: the error just added keeps Main from running with this
            // number.
            return fallback;
        },
    };

    /// <summary>
    /// Lets NotBlank serve several options and still name the right one, as in "--urls needs a
    /// value."
    /// </summary>
    private static string OptionName(ArgumentResult result) => (result.Parent as OptionResult)?.Option.Name ?? "the option";
}
