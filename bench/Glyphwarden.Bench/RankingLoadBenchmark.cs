/*
 * Measures the ranking server's throughput and latency on Linux and prints the figures as Markdown
 * tables. Run drives it in order: the frame rows and the hello anchor, then for each engine a
 * seeding and three exchanges, and for PostgreSQL a one-against-two process comparison. Each
 * measured server is a child process held by ServerProcess, whose address is known once it prints
 * its listening line. LoadRunner starts the load in further child processes: wrk, and this same
 * program again under ranking-client, which lands in Client and answers with one line of three
 * numbers. Results come back as a Pair, which Row and AgreementRow turn into table lines held in
 * lists until Run writes them all at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using Glyphwarden.RankingServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Glyphwarden.Bench;

/// <summary>
/// The ranking server under load, as an outside client meets it: a million players seeded through
/// the score-post endpoint with random scores of the game's range, the built server in processes of
/// its own on cores of their own, and 64 connections from other cores hammering one exchange at a
/// time, measured twice: by this program's own HTTP/1.1 client and by wrk with scripts that vary
/// ids and scores. An ASP.NET Core "hello" endpoint on the same cores is the anchor. SQLite, then
/// PostgreSQL with one and two server processes. Writes a Markdown section to standard output.
/// </summary>
/// <remarks>
/// <c>dotnet run -c Release --project bench/Glyphwarden.Bench -- ranking-load [--players N]
/// [--seconds S] [--connections C] [--postgres CONNECTION]</c>. PostgreSQL is measured when a
/// connection string is given (or GLYPHWARDEN_BENCH_POSTGRES, else GLYPHWARDEN_TEST_POSTGRES, is
/// set); otherwise, where PostgreSQL is installed, on a private cluster of its own started with
/// <c>.ci/postgres</c> and the settings of <see cref="ClusterSettings"/>, stopped at the end. Each
/// run seeds its databases afresh, as the posts of a run raise scores.
/// </remarks>
public static class RankingLoadBenchmark
{
    /// <summary>
    /// The scores path ends at "uid=", so a caller appends a player id to it; the other two paths
    /// are used as they stand.
    /// </summary>
    private const string TopPath = "/cairn2/db_get_top_100.php";
    private const string ScoresPath = "/cairn/db_get_scores.php?uid=";
    private const string PostPath = "/cairn2/db_set_highscore.php";

    /// <summary>
    /// The budget of the top list is a share of the anchor's rate, so it moves with the speed of
    /// the machine; the budgets below it are fixed rates and times. MeasureEngine holds them
    /// against Pair.Outside.
    /// </summary>
    private const double TopToAnchor = 0.5;
    private const double ScoresPerSecond = 15_000, ScoresP99Ms = 20;
    private const double PostsPerSecond = 15_000, PostsP99Ms = 50;
    private const double ScaleOutBudget = 1.6;
    /// <summary>
    /// The allowed distance of our rate from wrk's, either way: a ratio from 0.8 to 1.2 passes.
    /// </summary>
    private const double Agreement = 0.2;

    // The cores of the server (and of the anchor), and of the load, as far as the machine has them.
    private const int ServerCores = 4;
    /// <summary>
    /// Run pins the server and the load only where the machine has ServerCores + LoadCores, here 8;
    /// below that the server runs unpinned and the load may use all cores.
    /// </summary>
    private const int LoadCores = 4;

    // The cores each server process of the scale-out rows runs on.
    private const int ScaleOutCores = 1;

    private static string Cores(int n) => n == 1 ? "1 core" : $"{n} cores";

    /// <summary>What one load run saw: requests answered 200 in the timed window, the others, the time, p99.</summary>
    private sealed record Result(long Requests, long Failures, double Seconds, double P99Ms)
    {
        /// <summary>
        /// Requests holds successes alone, so failed requests lower this rate instead of padding
        /// it.
        /// </summary>
        public double PerSecond => Requests / Seconds;

        /// <summary>CPU time the server processes spent a request, in microseconds.</summary>
        public double ServerCpuMicroseconds { get; init; }
    }

    /// <summary>
    /// Wrk is null when the tool was not found on the PATH; Ours is set in either case.
    /// </summary>
    private sealed record Pair(Result Ours, Result? Wrk)
    {
        /// <summary>The outside tool's figure where it ran, else ours.</summary>
        public Result Outside => Wrk ?? Ours;
    }

    /// <summary>
    /// Returns 0 after the section is written and 2 for an unknown option. A failed seeding, client
    /// or server start throws instead, and then no section is printed.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var players = 1_000_000;
        var seconds = 5.0;
        var connections = 64;
        // An empty first variable counts as unset and gives way to the second. The result may
        // still be null or blank, which further down means a private cluster is tried.
        var postgres = Environment.GetEnvironmentVariable("GLYPHWARDEN_BENCH_POSTGRES") is { Length: > 0 } b ? b
            : Environment.GetEnvironmentVariable("GLYPHWARDEN_TEST_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            // An option at the very end gets an empty value: the numeric ones then throw a
            // FormatException, while an empty --postgres leads to the private cluster.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--players": players = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--connections": connections = int.Parse(value, CultureInfo.InvariantCulture); i++; break;
                case "--postgres": postgres = value; i++; break;
                default:
                    Console.Error.WriteLine($"ranking-load: unknown option {args[i]}");
                    return 2;
            }
        }

        // The first three fields of the file are the 1, 5 and 15 minute averages. They are read
        // before the benchmark starts any load, so they show what else keeps the machine busy.
        var loadAverage = File.ReadAllText("/proc/loadavg").Split(' ').Take(3).ToArray();
        var rows = new List<string>();
        var agreement = new List<string>();
        var notes = new List<string>();
        // Taken before the first server or load process starts, though these rows fill the last
        // table of the section.
        var frames = RankingFrameBenchmark.Rows();
        var folder = Path.Combine(Path.GetTempPath(), "glyphwarden-ranking-load");
        Directory.CreateDirectory(folder);
        var machine = Environment.ProcessorCount;
        // On 8 cores or more the server gets 0-3 and the load 4-7. On 6 cores serverCores is null,
        // which starts the server without taskset, and the load gets 0-5.
        var pinned = machine >= ServerCores + LoadCores;
        var serverCores = pinned ? $"0-{ServerCores - 1}" : null;
        var loadCores = pinned ? (ServerCores, ServerCores + LoadCores - 1) : (0, machine - 1);
        var wrk = Wrk.Find();
        if (wrk == null) notes.Add("wrk is not installed: only this program's own client measured, and the budgets are read from its figures.");
        var load = new LoadRunner(connections, seconds, players, wrk, loadCores);

        // The anchor: what ASP.NET Core itself serves on the same cores.
        Pair anchor;
        // The using ends the hello process before the next server starts, so the two never compete
        // for the same cores.
        using (var hello = await ServerProcess.StartHello(serverCores))
            anchor = await load.Measure([hello], "hello", "/", null);
        rows.Add(Row("ASP.NET Core", "\"hello\" (the anchor)", anchor, "—", null));
        agreement.Add(AgreementRow("ASP.NET Core", "\"hello\"", anchor));

        var sqlite = Path.Combine(folder, $"ranking-posted-{players}.db");
        // The -wal and -shm files go together with the database, since SQLite would otherwise meet
        // a log left by an earlier run beside a new file. File.Delete accepts a file that does not
        // exist.
        foreach (var file in new[] { sqlite, sqlite + "-wal", sqlite + "-shm" }) File.Delete(file);
        await Seed(sqlite, players, serverCores, load, () => SqliteCount(sqlite));
        await MeasureEngine("SQLite", sqlite, players, serverCores, load, anchor, rows, agreement);

        // The variable lives to the end of the method, so the cluster is stopped after the last
        // PostgreSQL row, and also when a measurement throws. It stays null when a connection
        // string was given or no cluster could be started.
        using var cluster = string.IsNullOrWhiteSpace(postgres) ? PrivateCluster.Start(Path.Combine(folder, "postgres")) : null;
        if (cluster != null)
        {
            postgres = cluster.ConnectionString;
            notes.Add($"PostgreSQL: a private cluster of the installed server (`.ci/postgres`), started with `{ClusterSettings}`, on the same machine, on no cores of its own.");
        }
        // Tested again because the cluster may just have supplied the string; if it is still
        // blank, the section carries a note in place of the PostgreSQL rows.
        if (string.IsNullOrWhiteSpace(postgres))
            notes.Add("PostgreSQL was not measured: no connection string (`--postgres`, `GLYPHWARDEN_BENCH_POSTGRES`) and no PostgreSQL installed to start one.");
        else
        {
            // From here on the database is named by a connection string bound to the benchmark's
            // schema, so the servers and the count below reach the same tables.
            var database = await PostgresSchema(postgres, $"bench_posted_{players}");
            await Seed(database, players, serverCores, load, () => PostgresCount(database));
            await MeasureEngine("PostgreSQL", database, players, serverCores, load, anchor, rows, agreement);

            // Scaling out is adding machines: each server process gets a core of its own, as it would
            // have a machine of its own; the load runs on others, beside the database.
            if (machine < 2 * ScaleOutCores + LoadCores)
                notes.Add($"The scale-out was not measured: it needs {2 * ScaleOutCores + LoadCores} cores, this machine has {machine}.");
            else
            {
                // One path and script serve both runs, so the number of server processes is what
                // differs between them.
                var places = Places(players);
                Pair one, two;
                // With ScaleOutCores at 1 this server is held to core 0 ("0-0"). It ends before
                // the next pair starts, as the first of that pair takes the same core.
                using (var server = await ServerProcess.Start(database, $"0-{ScaleOutCores - 1}"))
                    one = await load.Measure([server], "scores", places.Path, places.Script);
                // The second process gets the core after the first one's, "1-1", and both open the
                // same database.
                using (var first = await ServerProcess.Start(database, $"0-{ScaleOutCores - 1}"))
                using (var second = await ServerProcess.Start(database, $"{ScaleOutCores}-{2 * ScaleOutCores - 1}"))
                    two = await load.Measure([first, second], "scores", places.Path, places.Script);
                rows.Add(Row($"PostgreSQL, 1 process on {Cores(ScaleOutCores)}", "`db_get_scores`", one, "—", null));
                rows.Add(Row($"PostgreSQL, 2 processes on {Cores(ScaleOutCores)} each", "`db_get_scores`", two, "—", null));
                // For example, 10,000 requests a second from one process and 17,000 from two give
                // 1.70x, which meets the budget of 1.6x.
                var ratio = two.Outside.PerSecond / one.Outside.PerSecond;
                // Written by hand, not through Row, because the rate columns hold ratios here. It
                // must keep the nine cells of the table's header, so the columns without a figure
                // are left blank.
                rows.Add($"| PostgreSQL | 2 processes against 1 (`db_get_scores`) | {ratio:0.00}x | | {two.Ours.PerSecond / one.Ours.PerSecond:0.00}x | | at least {ScaleOutBudget:0.0}x | {(ratio >= ScaleOutBudget ? "yes" : "no")} | |");
                agreement.Add(AgreementRow("PostgreSQL, 1 process", "`db_get_scores`", one));
                agreement.Add(AgreementRow("PostgreSQL, 2 processes", "`db_get_scores`", two));
                notes.Add($"The scale-out rows give each server process {Cores(ScaleOutCores)} of its own (`taskset`), as a machine of its own would; "
                    + "with two processes each load connection goes to one of them (wrk: two runs of half the connections at once, their rates summed).");
            }
        }

        // The section is gathered in memory and written to standard output once, at the end;
        // Seed's progress goes to standard error, so redirected output is not mixed with it.
        var text = new StringBuilder();
        text.AppendLine("## Ranking server under load").AppendLine();
        text.AppendLine($"{players:N0} players seeded through `db_set_highscore` (random scores 0 to {RankingServerOptions.GameMaxScore}), "
            + $"{connections} connections over loopback, {seconds:0.#} s a run (our client's after 1 s of warm-up, wrk's from its start), ids and scores drawn at random for each request. "
            + (pinned ? $"The built server (Release) runs in a process of its own on cores 0-{ServerCores - 1} (`taskset`), the load on cores {loadCores.Item1}-{loadCores.Item2}; "
                : "The built server (Release) runs in a process of its own; the machine has too few cores to give the load cores of its own; ")
            + $"the machine ({machine} cores) is shared: load average {string.Join(" ", loadAverage)} before the run. "
            + "Each figure twice: wrk (`wrk -t4 -c64 --latency`, a Lua script per exchange) and this program's own HTTP/1.1 client, each the median of three runs taken in turn; the budgets are read from wrk's. "
            + "`dotnet run -c Release --project bench/Glyphwarden.Bench -- ranking-load`.").AppendLine();
        text.AppendLine("| Engine | Exchange | Requests/s (wrk) | p99 (wrk) | Requests/s (ours) | p99 (ours) | Budget | Met | Server CPU a request |");
        text.AppendLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var row in rows) text.AppendLine(row);
        text.AppendLine().AppendLine($"Our client against wrk, the same exchange on the same server one run after the other (within {Agreement:P0} of wrk's requests a second):").AppendLine();
        text.AppendLine("| Engine | Exchange | Ours / wrk | Budget | Met |");
        text.AppendLine("|---|---|---|---|---|");
        foreach (var row in agreement) text.AppendLine(row);
        foreach (var note in notes) text.AppendLine().AppendLine(note);
        text.AppendLine().AppendLine("The game's top-100 list while a server answers with a hostile reply (headless frames of 1/60 s, "
            + "from the first frame of the refresh until its rows or its failure text are shown):").AppendLine();
        text.AppendLine("| Reply | Longest frame | Budget | Met |");
        text.AppendLine("|---|---|---|---|");
        foreach (var row in frames) text.AppendLine(row);
        Console.Write(text.ToString());
        return 0;
    }

    /// <summary>
    /// Measures three exchanges on one server process. The two reads come before the posts, so
    /// within this method they meet the scores as seeded; the posts then change them. Adds one line
    /// per exchange to rows and to agreement.
    /// </summary>
    private static async Task MeasureEngine(string engine, string database, int players, string? serverCores, LoadRunner load, Pair anchor, List<string> rows, List<string> agreement)
    {
        using var server = await ServerProcess.Start(database, serverCores);
        var top = await load.Measure([server], "top", TopPath, null);
        // An anchor of 100,000 requests a second and a top list of 60,000 give 0.60x, which meets
        // the budget of 0.5x.
        var ratio = top.Outside.PerSecond / anchor.Outside.PerSecond;
        // A single failed request denies the "yes" however high the rate is; the two exchanges
        // below keep the same rule.
        rows.Add(Row(engine, "`db_get_top_100`", top, $"at least {TopToAnchor:0.0}x the anchor ({ratio:0.00}x)", ratio >= TopToAnchor && top.Outside.Failures == 0));
        agreement.Add(AgreementRow(engine, "`db_get_top_100`", top));

        var places = Places(players);
        var scores = await load.Measure([server], "scores", places.Path, places.Script);
        rows.Add(Row(engine, "`db_get_scores`", scores, $"at least {ScoresPerSecond:N0}/s, p99 under {ScoresP99Ms:0} ms",
            scores.Outside.PerSecond >= ScoresPerSecond && scores.Outside.P99Ms < ScoresP99Ms && scores.Outside.Failures == 0));
        agreement.Add(AgreementRow(engine, "`db_get_scores`", scores));

        // The path reaches both tools, but the script serves wrk alone; our client builds its
        // posts in Post, which has to draw the same ranges.
        var posts = await load.Measure([server], "posts", PostPath, PostScript(players));
        rows.Add(Row(engine, "score posts (`db_set_highscore`)", posts, $"at least {PostsPerSecond:N0}/s, p99 under {PostsP99Ms:0} ms",
            posts.Outside.PerSecond >= PostsPerSecond && posts.Outside.P99Ms < PostsP99Ms && posts.Outside.Failures == 0));
        agreement.Add(AgreementRow(engine, "score posts", posts));
    }

    /// <summary>
    /// Encodes the request once and hands the same array to all connections, which works because
    /// Send only reads it. The Random is ignored.
    /// </summary>
    private static Func<Random, byte[]> Fixed(string path)
    {
        var request = RawClient.Get(path);
        return _ => request;
    }

    /// <summary>
    /// The path with player0 gives wrk its target address, and the script then replaces it on each
    /// request. Each thread seeds with the time plus its own id, or threads started in the same
    /// second would draw the same players. Lua's math.random includes both ends, hence players - 1.
    /// With $$ only doubled braces are filled in by C#.
    /// </summary>
    private static (string Path, string Script) Places(int players) => (ScoresPath + "player0", $$"""
        local counter = 0
        function setup(thread) counter = counter + 1; thread:set("id", counter) end
        function init(args) math.randomseed(os.time() * 1000 + id) end
        function request() return wrk.format("GET", "{{ScoresPath}}player" .. math.random(0, {{players - 1}})) end
        """);

    /// <summary>
    /// The same seeding by thread as in Places. The ranges include both ends: scores 0 to
    /// GameMaxScore, ids 0 to players - 1, so each post meets a player that was seeded. The single
    /// braces around the header belong to Lua.
    /// </summary>
    private static string PostScript(int players) => $$"""
        local counter = 0
        function setup(thread) counter = counter + 1; thread:set("id", counter) end
        function init(args) math.randomseed(os.time() * 1000 + id) end
        function request()
          local body = "score=" .. math.random(0, {{RankingServerOptions.GameMaxScore}}) .. "&uid=player" .. math.random(0, {{players - 1}}) .. "&name=Player"
          return wrk.format("POST", "{{PostPath}}", { ["Content-Type"] = "application/x-www-form-urlencoded" }, body)
        end
        """;

    /// <summary>
    /// Random.Next leaves out its upper bound, so the + 1 lets GameMaxScore itself be drawn, as it
    /// can be in wrk's script.
    /// </summary>
    private static string Post(Random random, int players) =>
        $"score={random.Next(RankingServerOptions.GameMaxScore + 1)}&uid=player{random.Next(players)}&name=Player";

    /// <summary>
    /// Builds the nine cells of the main table. The wrk cells show a dash when wrk did not run, and
    /// a null met shows a dash for rows without a budget. The CPU figure comes from Pair.Outside,
    /// so it belongs to our client's run only when wrk is absent.
    /// </summary>
    private static string Row(string engine, string exchange, Pair pair, string budget, bool? met)
    {
        var outside = pair.Wrk;
        var failures = pair.Outside.Failures > 0 ? $" ({pair.Outside.Failures:N0} failed)" : "";
        return $"| {engine} | {exchange} | {(outside == null ? "—" : $"{outside.PerSecond:N0}{failures}")} | {(outside == null ? "—" : $"{outside.P99Ms:0.0} ms")} "
            + $"| {pair.Ours.PerSecond:N0}{(pair.Ours.Failures > 0 ? $" ({pair.Ours.Failures:N0} failed)" : "")} | {pair.Ours.P99Ms:0.0} ms | {budget} "
            + $"| {(met is { } m ? (m ? "yes" : "no") : "—")} | {pair.Outside.ServerCpuMicroseconds:0} µs |";
    }

    /// <summary>
    /// Our 90,000 against wrk's 100,000 gives 0.90, which is 0.10 away from 1 and passes; 1.25 does
    /// not. Without wrk there is nothing to compare, and the row holds dashes.
    /// </summary>
    private static string AgreementRow(string engine, string exchange, Pair pair)
    {
        if (pair.Wrk == null) return $"| {engine} | {exchange} | — | within {Agreement:P0} | — |";
        var ratio = pair.Ours.PerSecond / pair.Wrk.PerSecond;
        return $"| {engine} | {exchange} | {ratio:0.00} | within {Agreement:P0} | {(Math.Abs(ratio - 1) <= Agreement ? "yes" : "no")} |";
    }

    /// <summary>Posts every player's first score through the endpoint into an empty database.</summary>
    private static async Task Seed(string database, int players, string? serverCores, LoadRunner load, Func<long> count)
    {
        // The store is opened and closed here before the clock starts and before the server opens
        // it, so the time printed below leaves this step out.
        using (RankingStore.Open(database)) { }
        var clock = Stopwatch.StartNew();
        long failed;
        // The server process has ended before count runs, so the count sees what reached the
        // database and not what a running server might still hold.
        using (var server = await ServerProcess.Start(database, serverCores))
            failed = await load.Seed(server);
        Console.Error.WriteLine($"ranking-load: seeded {players:N0} players through {PostPath} in {clock.Elapsed.TotalSeconds:0.0} s, {failed} failed");
        // Both checks are needed: a post can fail, and a post answered 200 still has to show up as
        // a stored player. Stopping here keeps later figures from being measured on a table of
        // another size.
        if (failed > 0 || count() != players) throw new InvalidOperationException($"seeding failed: {count():N0} of {players:N0} players stored");
    }

    /// <summary>
    /// Pooling is off so that disposing the connection closes the file; a pooled one would keep it
    /// open in this process while the next server works on it.
    /// </summary>
    private static long SqliteCount(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using var command = new SqliteCommand("SELECT COUNT(*) FROM players", connection);
        return (long)command.ExecuteScalar()!;
    }

    /// <summary>
    /// The table name has no schema; the search path in the connection string from PostgresSchema
    /// decides which players table is counted.
    /// </summary>
    private static long PostgresCount(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand("SELECT COUNT(*) FROM players", connection);
        return (long)command.ExecuteScalar()!;
    }

    // A schema of the benchmark's own, made anew for each run.
    private static async Task<string> PostgresSchema(string server, string schema)
    {
        // An identifier cannot be a query parameter, so the schema name is put into the text; Run
        // builds it from a fixed prefix and a number. CASCADE drops the tables of an earlier run
        // with the schema.
        await using (var connection = new NpgsqlConnection(server))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE; CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }
        // Sets the search path and the pool size over whatever the given string held, and keeps
        // its other settings. Unqualified table names then resolve to the new schema.
        return new NpgsqlConnectionStringBuilder(server) { SearchPath = schema, MaxPoolSize = 100 }.ConnectionString;
    }

    /// <summary>What an operator sets for a write-heavy ranking on a machine of this size: the tables in memory, checkpoints far apart.</summary>
    private const string ClusterSettings = "-c shared_buffers=1GB -c max_wal_size=8GB -c checkpoint_timeout=15min -c wal_compression=on";

    /// <summary>Runs each exchange's load twice, by our client and by wrk, each in a process of its own on the load's cores.</summary>
    private sealed class LoadRunner(int connections, double seconds, int players, string? wrk, (int First, int Last) cores)
    {
        // The machine is shared: each tool runs Runs times, the two in turn, and the median run of each counts.
        private const int Runs = 3;

        /// <summary>
        /// One Result per tool and run, taken in alternation so that a busy spell on the machine
        /// falls on both tools. With several servers their CPU time is added up.
        /// </summary>
        public async Task<Pair> Measure(ServerProcess[] servers, string kind, string path, string? script)
        {
            var ours = new List<Result>();
            var outside = new List<Result>();
            for (var run = 0; run < Runs; run++)
            {
                // CpuSeconds is a running total since the process started, so the cost of a run is
                // the difference of two readings. The servers must still be alive at the second
                // one.
                var cpuBefore = servers.Sum(s => s.CpuSeconds());
                var (requests, failures, p99) = await RunClient(servers, kind, "--seconds", seconds.ToString(CultureInfo.InvariantCulture));
                var cpu = servers.Sum(s => s.CpuSeconds()) - cpuBefore;
                // The CPU reading also covers the client's second of warm-up, whose requests are
                // not counted. Dividing by 1 + 1/seconds removes that share: in a 5 s run, 24 s of
                // CPU over 1,000,000 requests is 24 µs, and 24 / 1.2 gives 20 µs. The Max avoids
                // dividing by zero when nothing was counted.
                ours.Add(new Result(requests, failures, seconds, p99) { ServerCpuMicroseconds = cpu * 1e6 / Math.Max(1, requests + failures) / (1 + 1 / seconds) });
                if (wrk != null) outside.Add(await Wrk.Load(wrk, servers, connections, seconds, path, script, cores));
            }
            // An empty list means wrk was not found, and the null tells Pair.Outside to fall back
            // on our own figures.
            return new Pair(Median(ours), outside.Count == 0 ? null : Median(outside));
        }

        /// <summary>
        /// Sorted by rate, index 3 / 2 = 1 is the middle run of three. The whole Result is kept, so
        /// its p99 and CPU figure come from that same run and are not medians of their own.
        /// </summary>
        private static Result Median(List<Result> runs) => runs.OrderBy(r => r.PerSecond).ElementAt(runs.Count / 2);

        /// <summary>Posts every player's first score once; returns how many posts failed.</summary>
        public async Task<long> Seed(ServerProcess server) => (await RunClient([server], "seed")).Failures;

        // This program's own client, as "ranking-client", with socket completions run where they
        // arrive (as a load generator would be set up); it prints "requests failures p99".
        private async Task<(long Requests, long Failures, double P99Ms)> RunClient(ServerProcess[] servers, string kind, params string[] more)
        {
            // The finished command reads: taskset -c 4-7 dotnet Glyphwarden.Bench.dll
            // ranking-client scores 1000000 64 --seconds 5 ADDRESS.
            var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { "-c", $"{cores.First}-{cores.Last}", "dotnet", Path.Combine(AppContext.BaseDirectory, "Glyphwarden.Bench.dll"), "ranking-client",
                kind, players.ToString(CultureInfo.InvariantCulture), connections.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(argument);
            // The options have to come before the addresses, because Client looks for --seconds
            // first and reads what is left as addresses.
            foreach (var argument in more) start.ArgumentList.Add(argument);
            foreach (var server in servers) start.ArgumentList.Add(server.Address.ToString());
            start.Environment["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1";
            using var process = Process.Start(start)!;
            // Standard error is read at the same time as standard output; if it were left until
            // later, a child filling that pipe would block and never finish.
            var error = process.StandardError.ReadToEndAsync();
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) throw new InvalidOperationException($"ranking-client failed: {await error}");
            // The three fields are written by Client with the same culture. A p99 of NaN, from a
            // run without a single success, passes through as text and parses back to NaN.
            var parts = output.Trim().Split(' ');
            return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[2], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// <c>ranking-client KIND PLAYERS CONNECTIONS [--seconds S] URL...</c>: the load of one exchange
    /// (hello, top, scores, posts) for S seconds after a second of warm-up, or every player's first
    /// post (seed); prints the requests answered 200 in the timed window, the others, and p99 in ms.
    /// </summary>
    public static async Task<int> Client(string[] args)
    {
        // The three leading arguments are positional and RunClient sends them in this order; a
        // missing one throws.
        var kind = args[0];
        var players = int.Parse(args[1], CultureInfo.InvariantCulture);
        var connections = int.Parse(args[2], CultureInfo.InvariantCulture);
        var rest = args[3..].ToList();
        var seconds = 0.0;
        // Recognised only as the first of the remaining arguments. Seeding does not send it, so
        // seconds stays 0 there and is not used.
        if (rest is ["--seconds", var s, ..])
        {
            seconds = double.Parse(s, CultureInfo.InvariantCulture);
            rest = rest[2..];
        }
        var servers = rest.Select(u => new Uri(u)).ToArray();
        if (kind == "seed")
        {
            // The scores are drawn in advance on one thread, since a Random must not be shared
            // between the posting tasks. The fixed seed and the index give player i the same score
            // whichever connection posts it.
            var random = new Random(1);
            var scores = Enumerable.Range(0, players).Select(_ => random.Next(RankingServerOptions.GameMaxScore + 1)).ToArray();
            // Ids run from 0 to players - 1, one post each, all to the first server. The %20 is an
            // encoded space, as the body is a form.
            var failed = await RawClient.Each(servers[0], connections, PostPath, players, i => $"score={scores[i]}&uid=player{i}&name=Player%20{i}");
            // Keeps the three-field form that RunClient parses; seeding has no p99, so the field
            // is 0.
            Console.WriteLine($"{players - failed} {failed} 0");
            return 0;
        }
        // Chosen once, before any connection opens, so an unknown kind throws without sending
        // anything. The fixed kinds reuse one request, the others build a new one each time from
        // the connection's own Random.
        Func<Random, byte[]> request = kind switch
        {
            "hello" => Fixed("/"),
            "top" => Fixed(TopPath),
            "scores" => random => RawClient.Get(ScoresPath + "player" + random.Next(players)),
            "posts" => random => RawClient.Post(PostPath, Post(random, players)),
            _ => throw new ArgumentException($"unknown load {kind}"),
        };
        var result = await RawClient.Load(servers, connections, seconds, request);
        // The invariant culture guarantees a decimal point, which RunClient's parse expects.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{result.Requests} {result.Failures} {result.P99Ms:0.000}"));
        return 0;
    }

    /// <summary>
    /// A lean HTTP/1.1 client: one socket a connection, one request at a time on it, the reply read
    /// by its Content-Length. Lean enough that 64 connections of it measure the server, not itself.
    /// </summary>
    private static class RawClient
    {
        /// <summary>
        /// Each connection sends its next request only after the reply to the last, so a slow
        /// server lowers the rate instead of building up a queue. The calls share one clock window,
        /// set before the workers start.
        /// </summary>
        public static async Task<Result> Load(Uri[] servers, int connections, double seconds, Func<Random, byte[]> request)
        {
            var start = Stopwatch.GetTimestamp();
            // Stopwatch.Frequency is the number of ticks in a second, so the timed window opens
            // one second after the start and lasts the given seconds.
            var measureFrom = start + Stopwatch.Frequency;
            var end = measureFrom + (long)(seconds * Stopwatch.Frequency);
            // Each worker writes to its own slot of both arrays, so no lock is needed; they are
            // read after all workers have ended.
            var latencies = new List<long>[connections];
            var failures = new long[connections];
            await Task.WhenAll(Enumerable.Range(0, connections).Select(worker => Task.Run(async () =>
            {
                // Random is not thread-safe, so each worker has its own. The differing seeds keep
                // the connections from asking for the same players in step, and repeat the same
                // draws in each run.
                var random = new Random(worker + 1000);
                // Room for 65,536 latencies up front, so that the list seldom has to grow and copy
                // during the timed window.
                var mine = latencies[worker] = new List<long>(1 << 16);
                // Connections are dealt out in turn: 64 over two servers gives 32 each.
                var connection = new Connection(servers[worker % servers.Length]);
                try
                {
                    while (true)
                    {
                        // Taken before the request is built, so a latency includes building it
                        // and, after a drop, connecting again.
                        var sent = Stopwatch.GetTimestamp();
                        if (sent >= end) break;
                        var status = await connection.Send(request(random));
                        var done = Stopwatch.GetTimestamp();
                        // A request counts only if it was sent and answered inside the window. One
                        // sent during warm-up or answered after the end is left out, whether it
                        // succeeded or not.
                        if (sent < measureFrom || done > end) continue;
                        // Failures leave no latency behind, so p99 describes replies with status
                        // 200 alone.
                        if (status == 200) mine.Add(done - sent);
                        else failures[worker]++;
                    }
                }
                finally
                {
                    connection.Dispose();
                }
            })));
            return Summarise(latencies, failures, seconds);
        }

        /// <summary>
        /// Sends items 0 to count - 1 once each over the given connections, in no fixed order, and
        /// returns how many were not answered 200. A failed item is counted and not sent again.
        /// </summary>
        public static async Task<long> Each(Uri server, int connections, string path, int count, Func<int, string> body)
        {
            // Interlocked.Increment returns the new value, so starting at -1 makes the first index
            // 0.
            var next = -1;
            long failed = 0;
            await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
            {
                using var connection = new Connection(server);
                int i;
                // The shared counter hands each index to one worker. A worker stops at the first
                // index it draws that is not below count, so a count of 0 sends nothing.
                while ((i = Interlocked.Increment(ref next)) < count)
                    if (await connection.Send(Post(path, body(i))) != 200) Interlocked.Increment(ref failed);
            })));
            return failed;
        }

        /// <summary>
        /// HTTP/1.1 keeps a connection open unless told otherwise, so no Connection header is
        /// needed for reuse.
        /// </summary>
        public static byte[] Get(string path) => Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n");

        /// <summary>
        /// Content-Length is counted in characters, which equals the bytes sent only while the body
        /// is ASCII. Callers therefore encode other text first; a wrong length would make the
        /// server misread where the request ends.
        /// </summary>
        public static byte[] Post(string path, string body) => Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n{body}");

        /// <summary>One keep-alive connection; opened again after the server closes it.</summary>
        private sealed class Connection(Uri server) : IDisposable
        {
            /// <summary>
            /// Null means not connected. Send opens the socket when it finds null, which covers the
            /// first use as well as a reconnect.
            /// </summary>
            private System.Net.Sockets.Socket? socket;
            /// <summary>
            /// Reused for all replies on this connection, and replaced by a larger array in Receive
            /// when a reply does not fit.
            /// </summary>
            private byte[] buffer = new byte[64 * 1024];

            /// <summary>
            /// Sends one request, reads the whole reply and returns its status, or 0 when the
            /// connection or the reply's format failed. Calls must not overlap, because they share
            /// the socket and the buffer.
            /// </summary>
            public async Task<int> Send(byte[] request)
            {
                try
                {
                    if (socket == null)
                    {
                        // NoDelay turns off Nagle's algorithm, which could hold back a small
                        // request and add its wait to the latency.
                        socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
                        await socket.ConnectAsync(server.Host, server.Port);
                    }
                    await socket.SendAsync(request);
                    // Each reply is read from the start of the buffer again. That holds because
                    // the previous reply was read to its end and the server has nothing more to
                    // send until the next request.
                    var filled = 0;
                    int headerEnd;
                    // The search begins at the start after each receive, so a blank line split
                    // between two receives is still found.
                    while ((headerEnd = buffer.AsSpan(0, filled).IndexOf("\r\n\r\n"u8)) < 0)
                        filled = await Receive(filled);
                    var headers = Encoding.ASCII.GetString(buffer, 0, headerEnd);
                    // In "HTTP/1.1 200 OK" the status is the three characters from index 9.
                    var status = int.Parse(headers.AsSpan(9, 3), CultureInfo.InvariantCulture);
                    // The leading line end ties the match to the start of a header line, so a
                    // longer header name that ends in the same words does not match.
                    var lengthAt = headers.IndexOf("\r\nContent-Length: ", StringComparison.OrdinalIgnoreCase);
                    var length = 0;
                    if (lengthAt >= 0)
                    {
                        var from = lengthAt + "\r\nContent-Length: ".Length;
                        var to = headers.IndexOf('\r', from);
                        // The header text stops before the blank line, so a Content-Length in last
                        // place has no line end after it and runs to the end of the text.
                        length = int.Parse(to < 0 ? headers[from..] : headers[from..to], CultureInfo.InvariantCulture);
                    }
                    // The body starts after the four bytes of the blank line.
                    var at = headerEnd + 4;
                    if (headers.Contains("\r\nTransfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
                    {
                        // Chunks of a hexadecimal size line, the data and a line end, up to the chunk of size 0.
                        while (true)
                        {
                            // lineEnd is counted from at, not from the start of the buffer; it is
                            // therefore also the length of the size line.
                            int lineEnd;
                            while ((lineEnd = buffer.AsSpan(at, filled - at).IndexOf("\r\n"u8)) < 0) filled = await Receive(filled);
                            var size = int.Parse(Encoding.ASCII.GetString(buffer, at, lineEnd), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                            // Steps over the size line, the data and both line ends. For "5", a
                            // line end, "hello" and a line end that is 1 + 2 + 5 + 2 = 10 bytes.
                            // The closing chunk "0" takes 1 + 2 + 0 + 2 = 5, which includes the
                            // final blank line.
                            at += lineEnd + 2 + size + 2;
                            while (filled < at) filled = await Receive(filled);
                            // Checked after the bytes of this chunk have arrived, so nothing of
                            // the closing chunk is left on the socket for the next reply.
                            if (size == 0) break;
                        }
                    }
                    else
                    {
                        // The body has to be read to its end although its content is not used, or
                        // the rest would be taken for the start of the next reply. Without a
                        // Content-Length the body counts as empty.
                        var total = at + length;
                        while (filled < total) filled = await Receive(filled);
                    }
                    // The reply is complete at this point, so its status still counts; the next
                    // Send opens a new connection.
                    if (headers.Contains("\r\nConnection: close", StringComparison.OrdinalIgnoreCase)) Dispose();
                    return status;
                }
                catch (Exception e) when (e is System.Net.Sockets.SocketException or IOException or FormatException)
                {
                    // After a failure, part of a reply may still be on its way, so the socket is
                    // dropped and the next Send starts on a new one. The 0 can match no HTTP
                    // status and is counted as a failure.
                    Dispose();
                    return 0;
                }
            }

            private async Task<int> Receive(int filled)
            {
                // Growing a full buffer keeps room for the receive; with no room it would return 0
                // bytes, which the next check takes for a closed connection. Resizing copies the
                // content, so the offsets held by Send stay valid.
                if (filled == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                var read = await socket!.ReceiveAsync(buffer.AsMemory(filled));
                // A receive of 0 bytes means the other side has closed. Send catches this
                // exception and returns 0.
                if (read == 0) throw new IOException("the server closed the connection");
                return filled + read;
            }

            /// <summary>
            /// Leaves the object usable: Send also calls this to drop a connection, and the null
            /// makes its next call connect again.
            /// </summary>
            public void Dispose()
            {
                socket?.Dispose();
                socket = null;
            }
        }
    }

    private static Result Summarise(List<long>[] latencies, long[] failures, double seconds)
    {
        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        // With 1,000 latencies the index is 990, the 991st smallest. The Min keeps the index
        // inside the array, and an empty array gives NaN. Ticks times 1000 over the frequency are
        // milliseconds.
        var p99 = all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(all.Length * 0.99))] * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length, failures.Sum(), seconds, p99);
    }

    /// <summary>wrk, run as an operator would, on the load's cores; one run per server with its share of the connections.</summary>
    private static class Wrk
    {
        /// <summary>
        /// Looks through the PATH folders in their order and returns the first match, or null,
        /// which Run reports as a note.
        /// </summary>
        public static string? Find() =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "wrk")).FirstOrDefault(File.Exists);

        /// <summary>
        /// Runs one wrk process per server, all at once, and merges their results into one. The CPU
        /// time read around them is the servers' total.
        /// </summary>
        public static async Task<Result> Load(string wrk, ServerProcess[] servers, int connections, double seconds, string path, string? script, (int First, int Last) cores)
        {
            var cpuBefore = servers.Sum(s => s.CpuSeconds());
            // The process id in the name keeps two benchmarks running at once from overwriting
            // each other's script. The file is written even without a script, but then not passed
            // to wrk.
            var scriptFile = Path.Combine(Path.GetTempPath(), $"glyphwarden-wrk-{Environment.ProcessId}.lua");
            await File.WriteAllTextAsync(scriptFile, script ?? "");
            // The threads are shared among the wrk processes: four cores give one process 4
            // threads, or two processes 2 each, and at least 1.
            var threads = Math.Max(1, (cores.Last - cores.First + 1) / servers.Length);
            var runs = servers.Select((server, i) => RunOne(wrk, server.Address, connections / servers.Length, threads, seconds, path, script == null ? null : scriptFile, cores)).ToArray();
            var results = await Task.WhenAll(runs);
            // Deleted only after all wrk processes have ended, since they share this one file.
            File.Delete(scriptFile);
            var cpu = servers.Sum(s => s.CpuSeconds()) - cpuBefore;
            var requests = results.Sum(r => r.Requests);
            // The summed rate is turned back into a count over the window, so that
            // Result.PerSecond yields that sum again. Percentiles of separate runs cannot be added
            // or averaged, so the worst one stands for all.
            return new Result((long)Math.Round(results.Sum(r => r.PerSecond) * seconds), results.Sum(r => r.Failures), seconds, results.Max(r => r.P99Ms))
            {
                // No warm-up correction as in Measure: wrk counts from its start, so its requests
                // and the CPU reading cover the same span.
                ServerCpuMicroseconds = cpu * 1e6 / Math.Max(1, requests + results.Sum(r => r.Failures)),
            };
        }

        private static async Task<Result> RunOne(string wrk, Uri server, int connections, int threads, double seconds, string path, string? script, (int First, int Last) cores)
        {
            var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // A reply slower than the 10 s timeout appears among wrk's socket errors, which Parse
            // counts as failures.
            foreach (var argument in new[] { "-c", $"{cores.First}-{cores.Last}", wrk, $"-t{threads}", $"-c{connections}", $"-d{seconds.ToString(CultureInfo.InvariantCulture)}s", "--latency", "--timeout", "10s" })
                start.ArgumentList.Add(argument);
            if (script != null)
            {
                start.ArgumentList.Add("-s");
                start.ArgumentList.Add(script);
            }
            // The path starts with a slash, so it replaces the path of the server's address and
            // keeps its host and port.
            start.ArgumentList.Add(new Uri(server, path).ToString());
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync();
            if (process.ExitCode != 0) throw new InvalidOperationException($"wrk failed: {await error}");
            return Parse(output, seconds);
        }

        // "Requests/sec: 1234.56", the 99% line of --latency, "N requests in Ts", "Non-2xx or 3xx responses: N", socket errors.
        private static Result Parse(string output, double seconds)
        {
            // These values stand when a line is missing: wrk prints its error lines only if there
            // were errors, so failures starts at 0, while a missing percentile shows as NaN.
            var perSecond = 0.0;
            var p99 = double.NaN;
            long failures = 0;
            foreach (var raw in output.Split('\n'))
            {
                // wrk indents some of its lines, so they are trimmed before their beginnings are
                // compared.
                var line = raw.Trim();
                if (line.StartsWith("Requests/sec:", StringComparison.Ordinal))
                    perSecond = double.Parse(line["Requests/sec:".Length..].Trim(), CultureInfo.InvariantCulture);
                else if (line.StartsWith("99%", StringComparison.Ordinal))
                    p99 = Milliseconds(line[3..].Trim());
                else if (line.StartsWith("Non-2xx or 3xx responses:", StringComparison.Ordinal))
                    failures += long.Parse(line["Non-2xx or 3xx responses:".Length..].Trim(), CultureInfo.InvariantCulture);
                else if (line.StartsWith("Socket errors:", StringComparison.Ordinal))
                    foreach (var part in line["Socket errors:".Length..].Split(','))
                        failures += long.Parse(part.Trim().Split(' ')[^1], CultureInfo.InvariantCulture);
            }
            // wrk's rate includes replies with other statuses, so the failures are taken off:
            // 20,000 a second over 5 s less 500 failures leaves 99,500. The Max keeps the count
            // from falling below 0.
            var good = Math.Max(0, perSecond * seconds - failures);
            return new Result((long)good, failures, seconds, p99);
        }

        /// <summary>
        /// wrk picks the unit by size: "850us" becomes 0.85, "12.5ms" stays 12.5 and "1.20s"
        /// becomes 1200. The bare "s" has to be tested last, because the other two units end in it
        /// as well.
        /// </summary>
        private static double Milliseconds(string value)
        {
            var (number, scale) = value.EndsWith("us", StringComparison.Ordinal) ? (value[..^2], 0.001)
                : value.EndsWith("ms", StringComparison.Ordinal) ? (value[..^2], 1.0)
                : value.EndsWith('s') ? (value[..^1], 1000.0)
                : (value, 1.0);
            return double.Parse(number, CultureInfo.InvariantCulture) * scale;
        }
    }

    /// <summary>A PostgreSQL cluster in a folder of the benchmark's, from <c>.ci/postgres</c>; null where it cannot be started.</summary>
    private sealed class PrivateCluster : IDisposable
    {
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
        /// Null when the script or the PostgreSQL folder is missing, or when the script fails; Run
        /// then goes on without PostgreSQL and leaves a note.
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
            // The last line the script prints is taken as the connection string, so anything else
            // it prints has to come before it.
            return new PrivateCluster(script, folder, output.Trim().Split('\n')[^1]);
        }

        /// <summary>
        /// The exit code is ignored, so a cluster that fails to stop does not turn a finished run
        /// into an error.
        /// </summary>
        public void Dispose() => Run(script, "stop", folder);

        /// <summary>
        /// Returns what the script printed, taken from standard output on success and from standard
        /// error on failure.
        /// </summary>
        private static (int Code, string Output) Run(string script, string command, string folder)
        {
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in new[] { script, command, folder }) start.ArgumentList.Add(argument);
            start.Environment["POSTGRES_SETTINGS"] = ClusterSettings;
            using var process = Process.Start(start)!;
            // Read in the background while standard output is read below, so neither pipe can fill
            // up and block the script.
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, process.ExitCode == 0 ? output : error.Result);
        }

        // The repository's .ci/postgres, looked for upwards from the working folder and from the build output.
        private static string? FindScript()
        {
            // Each starting point is followed up to the root of the file system, the working
            // folder first, so a script found from there wins over one above the build output.
            foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
                for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                    if (File.Exists(Path.Combine(dir.FullName, ".ci", "postgres"))) return Path.Combine(dir.FullName, ".ci", "postgres");
            return null;
        }
    }

    /// <summary>The built server, started as an operator starts it, with the rate limits lifted for the load; or the anchor.</summary>
    private sealed class ServerProcess : IDisposable
    {
        /// <summary>
        /// taskset replaces itself with the command it starts, so even under it this is the
        /// server's own process: its id fits /proc, and Kill reaches the server.
        /// </summary>
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        /// <summary>
        /// Taken from the server's own output, since it is started on port 0 and the system picks
        /// the port.
        /// </summary>
        public Uri Address { get; }

        /// <summary>User and system CPU time the process has used so far.</summary>
        public double CpuSeconds()
        {
            // The command name stands in parentheses and may hold spaces, so the split begins
            // after the last one. The first field there is number 3 of the line, which puts field
            // 14 at index 11 and field 15 at index 12.
            var stat = File.ReadAllText($"/proc/{process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, counted in clock ticks of 1/100 s.
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }

        /// <summary>Starts the server; on the listed cores alone (such as "0-3") when <paramref name="cores"/> is given.</summary>
        public static Task<ServerProcess> Start(string database, string? cores) =>
            Launch(cores, Path.Combine(AppContext.BaseDirectory, "Glyphwarden.RankingServer.dll"),
                "--database", database, "--urls", "http://127.0.0.1:0", "--writes-per-minute", "0", "--messages-per-hour", "0", "--reads-per-minute", "0");

        /// <summary>The anchor: ASP.NET Core's minimal API answering "hello" (this program's <c>ranking-hello</c>).</summary>
        public static Task<ServerProcess> StartHello(string? cores) =>
            Launch(cores, Path.Combine(AppContext.BaseDirectory, "Glyphwarden.Bench.dll"), "ranking-hello");

        /// <summary>
        /// Returns once the server has printed its address, so a caller can send requests straight
        /// away. The caller owns the process and has to dispose it.
        /// </summary>
        private static async Task<ServerProcess> Launch(string? cores, params string[] arguments)
        {
            var start = new ProcessStartInfo(cores == null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (cores != null)
                foreach (var argument in new[] { "-c", cores, "dotnet" }) start.ArgumentList.Add(argument);
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            var process = Process.Start(start)!;
            // One limit of 300 s for the whole start, not for each line; when it passes, the read
            // throws an OperationCanceledException.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(300));
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                {
                    // Both streams are still read after the address is known, and the text is
                    // dropped. A server that went on printing into a full pipe would block in the
                    // middle of a measurement.
                    _ = process.StandardOutput.ReadToEndAsync();
                    _ = process.StandardError.ReadToEndAsync();
                    return new ServerProcess(process, new Uri(line["listening on ".Length..]));
                }
            // Reached when standard output ended without an address line. The process is ended
            // first so that standard error ends too and can be read whole for the message.
            process.Kill();
            throw new InvalidOperationException("the ranking server did not start: " + await process.StandardError.ReadToEndAsync());
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            // Waits for the exit, so that the cores, the port and the open database files are free
            // before the caller goes on.
            process.WaitForExit();
            process.Dispose();
        }
    }

    /// <summary>The anchor server: ASP.NET Core's minimal API, as slim as the ranking server's host, answering "hello".</summary>
    public static async Task<int> Hello()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Without log providers no request pays for logging, and the framework writes no log lines
        // to standard output, where Launch waits for the address.
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port, so app.Urls holds the real address only after
        // StartAsync; printing it earlier would give Launch an address it could not use.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/", () => "hello");
        await app.StartAsync();
        foreach (var address in app.Urls) Console.WriteLine($"listening on {address}");
        // Keeps the server up until it is told to stop; in a benchmark run, ServerProcess.Dispose
        // ends it by killing the process.
        await app.WaitForShutdownAsync();
        return 0;
    }
}
