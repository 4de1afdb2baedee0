/*
 * Runs RankingServerHost inside the test process and checks that it releases its port and database
 * files when it stops or fails to start. Tests start a host on a fresh SQLite database, talk to it
 * over HTTP, then look at the host's properties, the port and the process's open files.
 * OpenFilesOf does the last by reading /proc/self/fd, so these tests need Linux.
 */
using System.Net;
using System.Net.Sockets;
using Glyphwarden.RankingServer;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The server run inside another program (the game's local leaderboard): starting, stopping, starting again.</summary>
public sealed class HostTests : IDisposable
{
    /// <summary>
    /// SQLite, because its database is a file whose open handles can be looked for by path.
    /// </summary>
    private readonly TestDatabase db = new(Engine.Sqlite);

    public void Dispose() => db.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_stopped_host_lets_go_of_its_port_and_database_and_starts_again_on_them(bool disposeInsteadOfStop)
    {
        var host = new RankingServerHost();
        var address = await host.StartAsync(db.Database);
        using (var client = new HttpClient { BaseAddress = address })
            Assert.Equal((HttpStatusCode.OK, "OK"), await Post(client, "/cairn2/db_set_highscore.php", ("score", "42"), ("uid", "ann1"), ("name", "Ann")));
        // Shows that the search does find the files of a running host; otherwise the empty results
        // later would prove nothing.
        Assert.NotEmpty(OpenFilesOf(db.Database));

        if (disposeInsteadOfStop) await host.DisposeAsync();
        else await host.StopAsync();

        Assert.Null(host.BaseAddress);
        Assert.Null(host.Store);
        Assert.Empty(OpenFilesOf(db.Database));
        // Listening on the port works only if the host has let go of it. The listener is stopped
        // at once so the host can take the port again.
        using (var listener = new TcpListener(IPAddress.Loopback, address.Port))
        {
            listener.Start();
            listener.Stop();
        }
        // Stopping a host that is already stopped or disposed must do no harm.
        await host.StopAsync();

        // The same host object serves again, on the same port, with what it had kept.
        Assert.Equal(address, await host.StartAsync(db.Database, address.Port));
        using (var client = new HttpClient { BaseAddress = address })
            Assert.Equal($"{H("ann1")}|Ann|42", await client.GetStringAsync("/cairn2/db_get_top_100.php"));
        await host.DisposeAsync();
        Assert.Empty(OpenFilesOf(db.Database));
    }

    [Fact]
    public async Task A_second_start_while_running_is_refused_and_a_port_in_use_or_out_of_range_leaves_nothing_open()
    {
        await using var host = new RankingServerHost();
        var address = await host.StartAsync(db.Database);
        await Assert.ThrowsAsync<InvalidOperationException>(() => host.StartAsync(db.Database));
        // The refused start must not disturb the server already running.
        Assert.Equal(address, host.BaseAddress);

        // A separate path, so that files held open by the first host are not counted against the
        // second.
        var other = Path.Combine(db.Folder, "other.db");
        await using var second = new RankingServerHost();
        // ThrowsAny also accepts types derived from IOException, which an exact Throws would not.
        await Assert.ThrowsAnyAsync<IOException>(() => second.StartAsync(other, address.Port));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => second.StartAsync(other, -1));
        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => second.StartAsync(other, 65536));
        Assert.Empty(OpenFilesOf(other));
        Assert.Null(second.BaseAddress);
    }

    // The files this process holds open whose path begins with the database's (its -wal and -shm too).
    private static List<string> OpenFilesOf(string database)
    {
        var open = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                // Entries are links to what is open, and one without a target is passed over.
                // Matching the beginning of the path catches "ranking.db-wal" along with
                // "ranking.db".
                if (new FileInfo(fd).LinkTarget is { } target && target.StartsWith(database, StringComparison.Ordinal)) open.Add(target);
            }
            catch (IOException)
            {
                // Closed by another test while the list was read.
            }
        }
        return open;
    }
}
