using Glyphwarden.Ranking;
using System.Net;
using System.Net.Sockets;
using Glyphwarden.Engine;
using Glyphwarden.RankingServer;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// The local leaderboard: when no ranking address is set, our ranking server runs inside the game on
/// a loopback port, with its database in the data directory, so the ranking works on a fresh machine.
/// </summary>
internal sealed class LocalLeaderboard : IDisposable
{
    /// <summary>The leaderboard's database file in the data directory.</summary>
    public const string DatabaseFile = "ranking.db";

    private readonly string database;
    private readonly Log log;
    private readonly TaskCompletionSource<bool> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private int port;
    private RankingServerHost? host;
    private Task? starting;
    private bool disposed;

    /// <summary>A local leaderboard with its database in <paramref name="dataDir"/>; it takes a port with <see cref="TakePort"/>.</summary>
    public LocalLeaderboard(string dataDir, Log log)
    {
        database = Path.Combine(dataDir, DatabaseFile);
        this.log = log;
    }

    /// <summary>Whether the game hosts the local leaderboard: neither ranking address is set.</summary>
    public static bool Wanted(Dictionary<string, string> settings) =>
        !settings.ContainsKey(SettingKeys.RankingV1) && !settings.ContainsKey(SettingKeys.RankingV2);

    /// <summary>The server's address, such as http://127.0.0.1:40123, once it has a port.</summary>
    public string? BaseAddress { get; private set; }

    /// <summary>
    /// Completes once the server answers (true) or has failed to start (false, logged); false too
    /// when no port could be had or the leaderboard closes before it was ever started.
    /// </summary>
    public Task<bool> Started => started.Task;

    /// <summary>
    /// Takes a loopback port for the server and points the settings that are missing at it (the
    /// probe asks the server's own list); false, logged, when no port can be had. The server itself
    /// starts with <see cref="Start"/>, in the background: the window asks for it once its first
    /// frame is drawn, so that frame shares the machine with nothing. An exchange made before it
    /// answers waits for it (within its time-out), and a start that fails is logged while the game
    /// runs on without a ranking.
    /// </summary>
    public bool TakePort(Dictionary<string, string> settings)
    {
        try
        {
            port = FreeLoopbackPort();
        }
        catch (SocketException e)
        {
            log.Error($"The local leaderboard cannot start: {e.Message}");
            started.TrySetResult(false);
            return false;
        }
        BaseAddress = $"http://127.0.0.1:{port}";
        settings[SettingKeys.RankingV1] = BaseAddress;
        settings[SettingKeys.RankingV2] = BaseAddress;
        settings.TryAdd(SettingKeys.Probe, BaseAddress + "/cairn2/db_get_top_100.php");
        return true;
    }

    /// <summary>Starts the server in the background; once only, and never after <see cref="Dispose"/>.</summary>
    public void Start()
    {
        lock (gate)
        {
            if (starting != null || disposed || BaseAddress == null) return;
            starting = Task.Run(async () =>
            {
                var server = new RankingServerHost();
                try
                {
                    MoveAsideIfUnusable();
                    await server.StartAsync(database, port);
                    host = server;
                    started.TrySetResult(true);
                }
                catch (Exception e)
                {
                    log.Error($"The local leaderboard cannot start: {e.Message}");
                    await server.DisposeAsync();
                    started.TrySetResult(false);
                }
            });
        }
    }

    /// <summary>
    /// A database the server cannot use (not SQLite, damaged, a link, a directory or no plain file
    /// in its place) is moved aside untouched as <c>ranking.db.damaged-DATE-TIME</c> with one log
    /// line, as the preference store does, so the leaderboard starts fresh instead of failing on
    /// every run.
    /// </summary>
    internal void MoveAsideIfUnusable()
    {
        var info = new FileInfo(database);
        string? problem = null;
        if (info.LinkTarget is { } target) problem = $"it is a link to {target}, not a file";
        else if (Directory.Exists(database)) problem = "a directory stands where the file should be";
        else if (!info.Exists) return;
        else if (RegularFile.Problem(database) is { } what) problem = $"it is {what}";
        else problem = DamageOf(database);
        if (problem == null) return;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{database}.damaged-{stamp}";
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{database}.damaged-{stamp}-{n}";
        if (Directory.Exists(database) && info.LinkTarget == null) Directory.Move(database, aside);
        else File.Move(database, aside);
        foreach (var suffix in new[] { "-journal", "-wal", "-shm" })
            if (File.Exists(database + suffix)) File.Move(database + suffix, aside + suffix);
        log.Error($"The local leaderboard's database {database} cannot be used ({problem}); it was moved to {aside} and a fresh one is used.");
    }

    /// <summary>What is wrong with an SQLite file, as its quick check says; null when it is sound.</summary>
    private static string? DamageOf(string path)
    {
        if (new FileInfo(path).Length == 0) return null;
        try
        {
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadWrite, Pooling = false,
            }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            return check.ExecuteScalar() is "ok" ? null : "its integrity check failed";
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (e.SqliteErrorCode is 11 or 26)
        {
            return e.Message;
        }
    }

    /// <summary>A loopback port nothing listens on now, for the server to take.</summary>
    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Stops the server (once a start still under way has finished, so nothing is left listening); requests still open after a second are cut off, so the game's exit never waits on them.</summary>
    public void Dispose()
    {
        Task? wait;
        lock (gate)
        {
            disposed = true;
            wait = starting;
        }
        if (wait == null)
        {
            started.TrySetResult(false);
            return;
        }
        wait.GetAwaiter().GetResult();
        if (host == null) return;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            host.StopAsync(limit.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
    }
}
