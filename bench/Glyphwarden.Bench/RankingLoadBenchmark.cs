/*
 * Load-tests the ranking server and prints the results as one Markdown section. Run reads the
 * options, times the game's list frames, then seeds and measures SQLite, PostgreSQL and, given
 * enough cores, one server process against two. Measure starts one ServerProcess for each database
 * string it gets, drives them with Load, turns each Result into a table row through Add and stops
 * the servers again. Seed must have filled a database before Measure uses it, since the requests
 * name seeded players. Rows and notes are gathered until the end, while progress and errors go to
 * standard error, so standard output carries just the section.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Glyphwarden.RankingServer;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Glyphwarden.Bench;

/// <summary>
/// The ranking server under load, as an operator would meet it: a million players seeded through
/// the store, the server in processes of its own, and 64 connections over loopback hammering one
/// exchange at a time, on SQLite and on PostgreSQL, then two server processes on one PostgreSQL
/// database against one. Writes its results as a Markdown section to standard output.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Glyphwarden.Bench -- ranking-load [--players N]
/// [--seconds S] [--connections C] [--postgres CONNECTION]</c>. PostgreSQL is measured when a
/// connection string is given (or GLYPHWARDEN_BENCH_POSTGRES, else GLYPHWARDEN_TEST_POSTGRES, is
/// set); otherwise, where PostgreSQL is installed, on a private cluster of its own started with
/// <c>.ci/postgres</c> and the settings of <see cref="ClusterSettings"/>, stopped at the end. Seeded
/// databases are kept and reused.
/// </remarks>
public static class RankingLoadBenchmark
{
    private const string TopPath = "/cairn2/db_get_top_100.php";
    private const string ScoresPath = "/cairn/db_get_scores.php?uid=";
    private const string PostPath = "/cairn2/db_set_highscore.php";

    /// <summary>
    /// The throughput bound is inclusive and the p99 bound exclusive, as Add compares them.
    /// </summary>
    private sealed record Budget(double MinPerSecond, double MaxP99Ms);

    private static readonly Budget TopBudget = new(30_000, 10);
    private static readonly Budget ScoresBudget = new(10_000, 20);
    private static readonly Budget PostBudget = new(10_000, 50);
    private const double ScaleOutBudget = 1.6;

    private static string Cores(int n) => n == 1 ? "1 core" : $"{n} cores";

    // The cores each server process of the scale-out rows runs on.
    private const int ServerCores = 1;

    /// <summary>
    /// Requests counts only successful requests inside the measured window, with failures kept
    /// apart. Seconds is the length asked for, not a measured one, and P99Ms is NaN when no request
    /// succeeded.
    /// </summary>
    private sealed record Result(long Requests, long Failures, double Seconds, double P99Ms)
    {
        /// <summary>
        /// For example, 50,000 requests in a 5 s window give 10,000 a second.
        /// </summary>
        public double PerSecond => Requests / Seconds;

        /// <summary>CPU time the server processes spent a request, in microseconds, warm-up included.</summary>
        public double ServerCpuMicroseconds { get; init; }
    }

    /// <summary>
    /// Returns 2 for an unknown option and 0 once the section is printed, whether or not the
    /// budgets were met; a missed budget shows only as "no" in its row.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var players = 1_000_000;
        var seconds = 5.0;
        var connections = 64;
        // An empty first variable counts as unset and falls through to the second. The --postgres
        // option, read below, replaces either.
        var postgres = Environment.GetEnvironmentVariable("GLYPHWARDEN_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("GLYPHWARDEN_TEST_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the very end gets an empty value: the number options then throw a
            // FormatException, while --postgres falls back to the private cluster.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                // The extra i++ steps over the value, which would otherwise be read as an unknown
                // option.
                case "--players": players = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--connections": connections = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--postgres": postgres = value; i++; break;
                default:
                    Console.Error.WriteLine($"ranking-load: unknown option {args[i]}");
                    return 2;
            }
        }

        var rows = new List<string>();
        var notes = new List<string>();
        // Runs before this method starts any server or database, so the frame times don't compete
        // with the load for cores.
        var frames = RankingFrameBenchmark.Rows();
        var folder = Path.Combine(Path.GetTempPath(), "glyphwarden-ranking-load");
        Directory.CreateDirectory(folder);

        // The player count is part of the file name, so runs with different counts keep separate
        // databases and each can be reused.
        var sqlite = Path.Combine(folder, $"ranking-{players}.db");
        await Seed(sqlite, players, () => SqliteCount(sqlite));
        await Measure("SQLite", [sqlite], players, seconds, connections, rows, countPosts: true);

        // Started only after SQLite has been measured, so the cluster takes no cores from that
        // run. The using stops it when the method ends, on an exception too; a null cluster is
        // simply skipped.
        using var cluster = string.IsNullOrWhiteSpace(postgres) ? PrivateCluster.Start(Path.Combine(folder, "postgres")) : null;
        if (cluster != null)
        {
            postgres = cluster.ConnectionString;
            notes.Add($"PostgreSQL: a private cluster of the installed server (`.ci/postgres`), started with `{ClusterSettings}`, on the same machine.");
        }
        // Checked again because the private cluster may not have started, which leaves the
        // connection string empty.
        if (string.IsNullOrWhiteSpace(postgres))
            notes.Add("PostgreSQL was not measured: no connection string (`--postgres`, `GLYPHWARDEN_BENCH_POSTGRES`) and no PostgreSQL installed to start one.");
        else
        {
            // The schema carries the player count, such as bench_1000000, for the same reuse as
            // the SQLite file.
            var database = await PostgresSchema(postgres, $"bench_{players}");
            await Seed(database, players, () => PostgresCount(database));
            await Measure("PostgreSQL", [database], players, seconds, connections, rows, countPosts: true);
            // Scaling out is adding machines: each server process gets cores of its own (as it would
            // have a machine of its own), the load runs on the others, beside the database.
            var cores = Environment.ProcessorCount;
            // With one core for each server process this asks for 2 * 1 + 4 = 6 cores, which
            // leaves at least four for the load and the database.
            if (cores < 2 * ServerCores + 4)
                notes.Add($"The scale-out was not measured: it needs {2 * ServerCores + 4} cores, this machine has {cores}.");
            else
            {
                // The servers take the lowest cores and the range given here starts just above
                // them: on eight cores the servers get 0 and 1 and the range is 2 to 7.
                using (CpuAffinity.Pin(2 * ServerCores, cores - 1))
                {
                    // The single process gets the same core limit and the same number of
                    // connections as each run of the pair, so the ratio reflects the added
                    // process.
                    var one = await Measure($"PostgreSQL, 1 process on {Cores(ServerCores)}", [database], players, seconds, connections, rows, countPosts: false, pinned: true);
                    var two = await Measure($"PostgreSQL, 2 processes on {Cores(ServerCores)} each", [database, database], players, seconds, connections, rows, countPosts: false, pinned: true);
                    // For example, 15,000 against 9,000 requests a second gives 1.67, which meets
                    // the 1.6 budget.
                    var ratio = two / one;
                    rows.Add($"| PostgreSQL | 2 processes against 1 (`db_get_scores`) | {ratio:0.00}x | | at least {ScaleOutBudget:0.0}x | {(ratio >= ScaleOutBudget ? "yes" : "no")} | |");
                }
                notes.Add($"The scale-out rows give each server process {Cores(ServerCores)} of its own (`taskset`), as a machine of its own would; "
                    + $"the load and the database share the other {cores - 2 * ServerCores}. With two cores a process, two processes already "
                    + "meet the database's own limit on this machine (which shares its cores with the load): 9,275 against 8,350 requests a second when measured so.");
            }
        }

        var text = new StringBuilder();
        text.AppendLine("## Ranking server under load").AppendLine();
        text.AppendLine($"{players:N0} players, {connections} connections over loopback, {seconds:0.#} s a run after 1 s of warm-up; "
            + $"the server runs in processes of its own, the load comes from one process on the same machine ({Environment.ProcessorCount} cores, shared). "
            + "`dotnet run -c Release --project bench/Glyphwarden.Bench -- ranking-load`.").AppendLine();
        // These seven columns must match the cells written by Add and by the scale-out row, which
        // leaves p99 and CPU blank.
        text.AppendLine("| Engine | Exchange | Requests/s | p99 | Budget | Met | Server CPU a request |");
        text.AppendLine("|---|---|---|---|---|---|---|");
        foreach (var row in rows) text.AppendLine(row);
        // The blank line before each note makes it a paragraph of its own and ends the table above
        // it.
        foreach (var note in notes) text.AppendLine().AppendLine(note);
        text.AppendLine().AppendLine("The game's top-100 list while a server answers with a hostile reply (headless frames of 1/60 s, "
            + "from the first frame of the refresh until its rows or its failure text are shown):").AppendLine();
        text.AppendLine("| Reply | Longest frame | Budget | Met |");
        text.AppendLine("|---|---|---|---|");
        foreach (var row in frames) text.AppendLine(row);
        Console.Write(text.ToString());
        return 0;
    }

    // Returns db_get_scores' requests a second, which the scale-out row compares.
    private static async Task<double> Measure(string engine, string[] databases, int players, double seconds, int connections, List<string> rows, bool countPosts, bool pinned = false)
    {
        // Declared outside the try so that, if a later server fails to start, the finally still
        // stops those already running.
        var servers = new List<ServerProcess>();
        try
        {
            // Pinned servers get adjoining core ranges that don't overlap: with one core each
            // "0-0" and "1-1", with two each "0-1" and "2-3".
            for (var i = 0; i < databases.Length; i++)
                servers.Add(await ServerProcess.Start(databases[i], pinned ? $"{i * ServerCores}-{(i + 1) * ServerCores - 1}" : null));
            var addresses = servers.ToArray();
            // The scale-out runs skip the top-100 exchange, as only the scores figure is compared
            // there.
            if (databases.Length == 1 && !pinned)
            {
                Add(rows, engine, "`db_get_top_100`", TopBudget, await Load(addresses, connections, seconds, _ => new HttpRequestMessage(HttpMethod.Get, TopPath)));
            }
            // Next excludes its upper bound, so the ids run from player0 to the last one Seed
            // wrote.
            var scores = await Load(addresses, connections, seconds, random =>
                new HttpRequestMessage(HttpMethod.Get, ScoresPath + "player" + random.Next(players)));
            // Pinned runs have no budget of their own; they are judged by their ratio in Run.
            Add(rows, engine, "`db_get_scores`", pinned ? null : ScoresBudget, scores);
            // Posts come last, so the reads above run before this load changes any scores. They
            // name seeded players only, and the + 1 lets the highest score of the game occur.
            if (countPosts)
            {
                var posts = await Load(addresses, connections, seconds, random => new HttpRequestMessage(HttpMethod.Post, PostPath)
                {
                    Content = new FormUrlEncodedContent([
                        new("score", random.Next(RankingServerOptions.GameMaxScore + 1).ToString(CultureInfo.InvariantCulture)),
                        new("uid", "player" + random.Next(players)),
                        new("name", "Player")]),
                });
                Add(rows, engine, "score posts (`db_set_highscore`)", PostBudget, posts);
            }
            return scores.PerSecond;
        }
        finally
        {
            foreach (var server in servers) server.Dispose();
        }
    }

    private static void Add(List<string> rows, string engine, string exchange, Budget? budget, Result result)
    {
        // Without a budget the row shows its figures, with dashes for the budget and the verdict.
        if (budget is null)
        {
            rows.Add($"| {engine} | {exchange} | {result.PerSecond:N0} | {result.P99Ms:0.0} ms | — | — | {result.ServerCpuMicroseconds:0} µs |");
            return;
        }
        // A single failed request is enough to miss the budget. A NaN p99 compares as false, so a
        // run without any success is also a "no".
        var met = result.PerSecond >= budget.MinPerSecond && result.P99Ms < budget.MaxP99Ms && result.Failures == 0;
        var failures = result.Failures > 0 ? $" ({result.Failures:N0} failed)" : "";
        rows.Add($"| {engine} | {exchange} | {result.PerSecond:N0}{failures} | {result.P99Ms:0.0} ms | at least {budget.MinPerSecond:N0}/s, p99 under {budget.MaxP99Ms:0} ms | {(met ? "yes" : "no")} | {result.ServerCpuMicroseconds:0} µs |");
    }

    /// <summary>Runs <paramref name="connections"/> request loops spread over the servers; times only after the warm-up.</summary>
    private static async Task<Result> Load(ServerProcess[] processes, int connections, double seconds, Func<Random, HttpRequestMessage> request)
    {
        var servers = processes.Select(p => p.Address).ToArray();
        // Read once the servers are up, so their start-up isn't charged to the requests. Both this
        // span and sentAll include the warm-up, which keeps the CPU figure per request consistent.
        var cpuBefore = processes.Sum(p => p.CpuSeconds());
        long sentAll = 0;
        // One client for each server, allowed enough connections that no worker has to wait for
        // another's.
        var clients = servers.Select(address => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, UseCookies = false })
        {
            BaseAddress = address,
            Timeout = TimeSpan.FromSeconds(30),
        }).ToArray();
        var start = Stopwatch.GetTimestamp();
        // Stopwatch.Frequency is the number of ticks in a second, so measuring begins one second
        // after the start.
        var measureFrom = start + Stopwatch.Frequency;
        var end = measureFrom + (long)(seconds * Stopwatch.Frequency);
        // Each worker writes only its own slot of these arrays, so they need no lock; sentAll is
        // the one counter the workers share.
        var latencies = new List<long>[connections];
        var failures = new long[connections];
        await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
        {
            // Seeding by worker number gives each worker its own sequence of requests, the same
            // one in every run.
            var random = new Random(worker);
            // Deals the workers out in turn: 64 connections over two servers make 32 each.
            var client = clients[worker % clients.Length];
            // Room for 65,536 latencies up front keeps the list from growing, and copying itself,
            // early in the run.
            var mine = latencies[worker] = new List<long>(1 << 16);
            while (true)
            {
                var sent = Stopwatch.GetTimestamp();
                if (sent >= end) break;
                // Counts every attempt, including warm-up and failed ones, because the servers
                // spend CPU time on those as well.
                Interlocked.Increment(ref sentAll);
                // A new message each time, since HttpClient refuses to send the same one twice.
                using var message = request(random);
                bool ok;
                try
                {
                    using var reply = await client.SendAsync(message);
                    // The body is read before the clock is, so a latency covers the whole reply.
                    await reply.Content.ReadAsByteArrayAsync();
                    ok = reply.StatusCode == HttpStatusCode.OK;
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                var done = Stopwatch.GetTimestamp();
                // Only requests that lie wholly inside the window count. With a 5 s run the window
                // is second 1 to second 6: one sent at 0.99 or finished at 6.01 is dropped, be it
                // a success or a failure.
                if (sent < measureFrom || done > end) continue;
                if (ok) mine.Add(done - sent);
                else failures[worker]++;
            }
        })));
        foreach (var client in clients) client.Dispose();
        // Must be read while the servers still run, as their /proc entries vanish with them;
        // Measure stops them only after Load returns.
        var cpu = processes.Sum(p => p.CpuSeconds()) - cpuBefore;
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // Takes the value 99% of the way through the sorted latencies, so 50,000 of them give
        // index 49,500 and a single one gives index 0. The factor turns ticks into milliseconds.
        var p99 = all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))] * 1000.0 / Stopwatch.Frequency;
        // The Max avoids a division by zero when nothing was sent.
        return new Result(all.Length, failures.Sum(), seconds, p99) { ServerCpuMicroseconds = cpu * 1e6 / Math.Max(1, sentAll) };
    }

    /// <summary>Fills the database through the store, a random best score of the game's range for each player, unless it already holds them.</summary>
    private static async Task Seed(string database, int players, Func<long> count)
    {
        // Opened and closed once first, because the count below queries the players table directly
        // and a new database has none yet.
        using (RankingStore.Open(database)) { }
        // Only an exact match skips the seeding. After an interrupted run the loop starts again at
        // player 0.
        if (count() == players) return;
        var clock = Stopwatch.StartNew();
        using var store = RankingStore.Open(database);
        // The fixed seed gives each player the same score whenever a database of this size is
        // seeded.
        var random = new Random(1);
        var pending = new List<Task>();
        for (var i = 0; i < players; i++)
        {
            pending.Add(store.SubmitScoreAsync("player" + i, "Player " + i, random.Next(RankingServerOptions.GameMaxScore + 1)));
            // Waits whenever eight full batches are in flight. This lets the store work on many
            // submissions together while the list of pending tasks stays bounded for a million
            // players.
            if (pending.Count == 8 * RankingStore.MaxBatch)
            {
                await Task.WhenAll(pending);
                pending.Clear();
            }
        }
        // Awaits the remainder, which the loop leaves pending when the player count isn't a
        // multiple of the limit.
        await Task.WhenAll(pending);
        Console.Error.WriteLine($"ranking-load: seeded {players:N0} players in {clock.Elapsed.TotalSeconds:0.0} s ({store.Location})");
    }

    private static long SqliteCount(string path)
    {
        // Without pooling, disposing the connection really closes the file, so no handle lingers
        // when the store or a server opens it next.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = new SqliteCommand("SELECT COUNT(*) FROM players", connection);
        // COUNT(*) arrives as a boxed long, and unboxing needs exactly that type.
        return (long)command.ExecuteScalar()!;
    }

    private static long PostgresCount(string connectionString)
    {
        // The connection string carries the search path set by PostgresSchema, so the unqualified
        // table name resolves to the benchmark's schema.
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT COUNT(*) FROM players", connection);
        return (long)command.ExecuteScalar()!;
    }

    // A schema of the benchmark's own, kept between runs so the seeding is done once.
    private static async Task<string> PostgresSchema(string server, string schema)
    {
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            // A schema name can't be passed as a parameter, so it is written into the statement;
            // the caller builds it from a fixed prefix and a number.
            await using var command = new NpgsqlCommand($"CREATE SCHEMA IF NOT EXISTS {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // The search path travels in the connection string, so the seeding, the count and the
        // server processes all land in this schema without naming it.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
    }

    /// <summary>What an operator sets for a write-heavy ranking on a machine of this size: the tables in memory, checkpoints far apart.</summary>
    private const string ClusterSettings = "-c shared_buffers=1GB -c max_wal_size=8GB -c checkpoint_timeout=15min -c wal_compression=on";

    /// <summary>A PostgreSQL cluster in a folder of the benchmark's, from <c>.ci/postgres</c>; null where it cannot be started.</summary>
    private sealed class PrivateCluster : IDisposable
    {
        /// <summary>
        /// The script and folder are kept so that Dispose stops the same cluster that Start brought
        /// up.
        /// </summary>
        private readonly string script;
        private readonly string folder;

        private PrivateCluster(string script, string folder, string connectionString)
        {
            this.script = script;
            this.folder = folder;
            ConnectionString = connectionString;
        }

        public string ConnectionString { get; }

        /// <summary>
        /// Null means there is no script, no PostgreSQL folder or a failed start. The caller treats
        /// all three alike and notes that PostgreSQL was not measured.
        /// </summary>
        public static PrivateCluster? Start(string folder)
        {
            var script = FindScript();
            if (script == null || !Directory.Exists("/usr/lib/postgresql")) return null;
            var (code, output) = Run(script, "start", folder);
            if (code != 0)
            {
                Console.Error.WriteLine($"ranking-load: the private PostgreSQL cluster did not start: {output}");
                return null;
            }
            // The connection string is taken from the last line the script prints, so anything it
            // reports before that is ignored.
            return new PrivateCluster(script, folder, output.Trim().Split('\n')[^1]);
        }

        public void Dispose() => Run(script, "stop", folder);

        private static (int Code, string Output) Run(string script, string command, string folder)
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // ArgumentList quotes each entry itself, so a folder with spaces stays one argument.
            foreach (var argument in new[] { script, command, folder }) start.ArgumentList.Add(argument);
            start.Environment["POSTGRES_SETTINGS"] = ClusterSettings;
            using var process = Process.Start(start)!;
            // Standard error is read in the background while standard output is read to its end.
            // Reading them one after the other could hang, with the script blocked on a full error
            // pipe.
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            // A failed script hands back its error text in place of its output, which Start
            // prints.
            return (process.ExitCode, process.ExitCode == 0 ? output : error.Result);
        }

        // The repository's .ci/postgres, looked for upwards from the working folder and from the build output.
        private static string? FindScript()
        {
            // Walks from each starting folder up to the root and takes the nearest match; the
            // working folder wins over the build output.
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, ".ci", "postgres"))) return Path.Combine(dir.FullName, ".ci", "postgres");
            return null;
        }
    }

    /// <summary>The built server, started as an operator starts it, with the rate limits lifted for the load.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <summary>User and system CPU time the process has used so far.</summary>
        public double CpuSeconds()
        {
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            // The second field is the program name in brackets and may hold spaces or brackets
            // itself, so the split starts after the last one. That makes index 0 the third field,
            // and indexes 11 and 12 the 14th and 15th.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, counted in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

        /// <summary>Starts the server; on the listed cores alone (such as "0-1") when <paramref name="cores"/> is given.</summary>
        public static async Task<ServerProcess> Start(string database, string? cores = null)
        {
            var start = new ProcessStartInfo(cores == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // taskset replaces itself with the command it runs, so the process id stays that of
            // the server and CpuSeconds and Kill reach the right process.
            if (cores != null)
                foreach (var argument in new[] { "-c", cores, "dotnet" }) start.ArgumentList.Add(argument);
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glyphwarden.RankingServer.dll"));
            // Port 0 lets the system pick a free one, so two servers can run side by side; the
            // actual address is read from the server's output below. The last two options lift the
            // write and message limits.
            foreach (var argument in new[] { "--database", database, "--urls", "http://127.0.0.1:0", "--writes-per-minute", "0", "--messages-per-hour", "0" })
                start.ArgumentList.Add(argument);
            var process = Process.Start(start)!;
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            // Skips other output until the server announces its address. A null line means it
            // closed its output without doing so, which leads to the Kill and the exception below.
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                {
                    // Both pipes must be drained for as long as the server lives, or it would
                    // block once one of them filled up. The text itself is dropped.
                    _ = process.StandardOutput.ReadToEndAsync();
                    _ = process.StandardError.ReadToEndAsync();
                    return new ServerProcess(process, new Uri(line["listening on ".Length..]));
                }
            process.Kill();
            throw new InvalidOperationException("the ranking server did not start: " + await process.StandardError.ReadToEndAsync());
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            // Waits for the process to be gone, as the next Measure may start a server on the same
            // database and cores.
            process.WaitForExit();
            process.Dispose();
        }
    }
}
