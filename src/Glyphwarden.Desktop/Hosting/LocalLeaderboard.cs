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

    private readonly RankingServerHost host;

    private LocalLeaderboard(RankingServerHost host, string baseAddress, Task<bool> started)
    {
        this.host = host;
        BaseAddress = baseAddress;
        Started = started;
    }

    /// <summary>The server's address, such as http://127.0.0.1:40123.</summary>
    public string BaseAddress { get; }

    /// <summary>Completes once the server answers (true) or has failed to start (false, logged).</summary>
    public Task<bool> Started { get; }

    /// <summary>
    /// Starts the local server when neither ranking address is set, and points the settings that are
    /// missing at it (the probe asks the server's own list). Null when addresses are set or no port
    /// can be had. The server starts in the background, so the first frame never waits for it; an
    /// exchange made before it answers fails like any unreachable server, and a start that fails is
    /// logged while the game runs on without a ranking.
    /// </summary>
    public static LocalLeaderboard? StartIfUnset(Dictionary<string, string> settings, string dataDir, Log log)
    {
        if (settings.ContainsKey(SettingKeys.RankingV1) || settings.ContainsKey(SettingKeys.RankingV2)) return null;
        int port;
        try
        {
            port = FreeLoopbackPort();
        }
        catch (SocketException e)
        {
            log.Error($"The local leaderboard cannot start: {e.Message}");
            return null;
        }
        var baseAddress = $"http://127.0.0.1:{port}";
        settings[SettingKeys.RankingV1] = baseAddress;
        settings[SettingKeys.RankingV2] = baseAddress;
        settings.TryAdd(SettingKeys.Probe, baseAddress + "/cairn2/db_get_top_100.php");
        var host = new RankingServerHost();
        var database = Path.Combine(dataDir, DatabaseFile);
        var started = Task.Run(async () =>
        {
            try
            {
                await host.StartAsync(database, port);
                return true;
            }
            catch (Exception e)
            {
                log.Error($"The local leaderboard cannot start: {e.Message}");
                await host.DisposeAsync();
                return false;
            }
        });
        return new LocalLeaderboard(host, baseAddress, started);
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
        if (!Started.GetAwaiter().GetResult()) return;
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
