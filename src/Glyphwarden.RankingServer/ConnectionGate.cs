using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Glyphwarden.RankingServer;

/// <summary>
/// Caps the connections held open at once: in all, and from one address (an IPv4 address or an
/// IPv6 /64, as for the rate limits). A connection over a cap is closed as soon as it is accepted,
/// before a byte of it is read, and counted with the refusals. Each open connection costs a file
/// descriptor and some memory, so the total cap is what keeps a flood of idle connections from
/// taking the process down; it never exceeds what the process's open-file limit leaves room for.
/// </summary>
public sealed class ConnectionGate
{
    private readonly RefusalCounter refusals;
    private readonly int perAddress;
    private readonly Dictionary<string, int> open = new(StringComparer.Ordinal);
    private int total;

    public ConnectionGate(int maxConnections, int maxPerAddress, RefusalCounter refusals, long? openFileLimit, int openFiles = 0)
    {
        this.refusals = refusals;
        perAddress = maxPerAddress;
        Requested = maxConnections;
        Limit = maxConnections <= 0 ? int.MaxValue : maxConnections;
        if (openFileLimit is { } files)
        {
            var room = RoomFor(files, openFiles);
            if (room < Limit) Limit = (int)room;
        }
    }

    /// <summary>The total cap asked for (0 for none).</summary>
    public int Requested { get; }

    /// <summary>The total cap in force: the one asked for, or less where the open-file limit leaves less room.</summary>
    public int Limit { get; }

    /// <summary>Connections open now.</summary>
    public int Open => Volatile.Read(ref total);

    /// <summary>
    /// How many connections the open-file limit <paramref name="files"/> leaves room for beside the
    /// <paramref name="openFiles"/> the process has open already: more of the database's connections
    /// and files, and connections being refused, keep up to 512 more (a quarter under a limit of 2048
    /// or less).
    /// </summary>
    public static long RoomFor(long files, int openFiles) => Math.Max(16, files - openFiles - Math.Min(512, files / 4));

    /// <summary>How many files this process has open now, from /proc; 0 where it cannot be told.</summary>
    public static int OpenFiles()
    {
        try
        {
            return Directory.GetFileSystemEntries("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>The soft limit of open files of this process, from /proc; null where it cannot be read or there is none.</summary>
    public static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
                var soft = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries)[0];
                return long.TryParse(soft, NumberStyles.None, CultureInfo.InvariantCulture, out var limit) ? limit : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Runs a connection through <paramref name="next"/>, or closes it at once when it is over a cap.</summary>
    public async Task Serve(ConnectionContext connection, ConnectionDelegate next)
    {
        var address = RankingServerApp.AddressKey((connection.RemoteEndPoint as IPEndPoint)?.Address);
        var refused = Enter(address);
        if (refused != null)
        {
            refusals.Add(refused.Value);
            return;
        }
        try
        {
            await next(connection);
        }
        finally
        {
            Leave(address);
        }
    }

    private RefusalCounter.Reason? Enter(string address)
    {
        lock (open)
        {
            if (total >= Limit) return RefusalCounter.Reason.TooManyConnections;
            var mine = open.GetValueOrDefault(address);
            if (perAddress > 0 && mine >= perAddress) return RefusalCounter.Reason.TooManyConnectionsFromAddress;
            open[address] = mine + 1;
            total++;
            return null;
        }
    }

    private void Leave(string address)
    {
        lock (open)
        {
            total--;
            var mine = open[address] - 1;
            if (mine == 0) open.Remove(address);
            else open[address] = mine;
        }
    }
}
