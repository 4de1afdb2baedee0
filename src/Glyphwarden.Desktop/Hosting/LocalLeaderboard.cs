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

    private LocalLeaderboard(RankingServerHost host, string baseAddress)
    {
        this.host = host;
        BaseAddress = baseAddress;
    }

    /// <summary>The server's address, such as http://127.0.0.1:40123.</summary>
    public string BaseAddress { get; }

    /// <summary>
    /// Starts the local server when neither ranking address is set, and points the settings that are
    /// missing at it (the probe asks the server's own list). Null when addresses are set or the server
    /// cannot start; the latter is logged and the game runs on without a ranking.
    /// </summary>
    public static LocalLeaderboard? StartIfUnset(Dictionary<string, string> settings, string dataDir, Log log)
    {
        if (settings.ContainsKey(SettingKeys.RankingV1) || settings.ContainsKey(SettingKeys.RankingV2)) return null;
        var host = new RankingServerHost();
        try
        {
            var address = host.StartAsync(Path.Combine(dataDir, DatabaseFile)).GetAwaiter().GetResult();
            var baseAddress = address.GetLeftPart(UriPartial.Authority);
            settings[SettingKeys.RankingV1] = baseAddress;
            settings[SettingKeys.RankingV2] = baseAddress;
            settings.TryAdd(SettingKeys.Probe, baseAddress + "/cairn2/db_get_top_100.php");
            return new LocalLeaderboard(host, baseAddress);
        }
        catch (Exception e)
        {
            log.Error($"The local leaderboard cannot start: {e.Message}");
            host.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return null;
        }
    }

    /// <summary>Stops the server; requests still open after a second are cut off, so the game's exit never waits on them.</summary>
    public void Dispose()
    {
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
