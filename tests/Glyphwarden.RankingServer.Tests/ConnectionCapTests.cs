using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>
/// Floods of idle connections against the built server in a process of its own: the connections
/// over a cap are closed at once and counted, a normal client is served beside the flood, and the
/// process stays up, also where its open-file limit is low.
/// </summary>
public sealed class ConnectionCapTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "glyphwarden-caps-" + Guid.NewGuid().ToString("N"));
    private readonly List<Socket> sockets = [];

    public ConnectionCapTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        CloseAll();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Connections_over_the_caps_are_refused_while_a_normal_client_is_served()
    {
        using var server = await ServerProcess.Start(folder, null, "--database", Path.Combine(folder, "ranking.db"), "--urls", "http://127.0.0.1:0",
            "--max-connections", "40", "--max-connections-per-address", "10");

        // One address opens thirty and keeps ten; another client is served beside them.
        var flood = await OpenIdle(server.Address.Port, 30, "127.0.0.2");
        Assert.Equal(10, StillOpen(flood));
        await Served(server.Address);

        // Four more addresses fill the total cap: the rest of theirs, and then anyone's, are refused.
        var more = await OpenIdle(server.Address.Port, 10, "127.0.0.3", "127.0.0.4", "127.0.0.5", "127.0.0.6");
        Assert.Equal(30, StillOpen(more));
        await Assert.ThrowsAsync<HttpRequestException>(() => Served(server.Address));
        Assert.False(server.Process.HasExited);

        // Once the flood lets go, everyone is served again.
        CloseAll();
        await Task.Delay(200);
        await Served(server.Address);

        var output = await Stop(server);
        Assert.Contains("20 connections over the cap of one address", output);
        Assert.Matches("[0-9]+ connections over the cap of all connections", output);
    }

    [Fact]
    public async Task A_low_open_file_limit_lowers_the_cap_and_a_flood_never_takes_the_process_down()
    {
        using var server = await ServerProcess.StartWithOpenFileLimit(folder, 1024, "--database", Path.Combine(folder, "ranking.db"), "--urls", "http://127.0.0.1:0");
        // The room it tells at start: what 1024 files leave beside those it has open, and a reserve.
        var told = System.Text.RegularExpressions.Regex.Match(server.StartOutput, "at most ([0-9]+) connections at once: the process may open 1024 files");
        Assert.True(told.Success, server.StartOutput);
        var room = int.Parse(told.Groups[1].Value);
        Assert.InRange(room, 256, 1024 - 256);
        await Served(server.Address);

        // Ten addresses of 100 connections each, under the cap of an address, over the room the files leave.
        var flood = await OpenIdle(server.Address.Port, 100, Enumerable.Range(2, 10).Select(i => $"127.0.0.{i}").ToArray());
        Assert.False(server.Process.HasExited, "the server exited: " + (server.Process.HasExited ? await server.Process.StandardError.ReadToEndAsync() + await server.Process.StandardOutput.ReadToEndAsync() : ""));
        Assert.Equal(room, StillOpen(flood));
        Assert.True(server.ResidentBytes() < 400L * 1024 * 1024, $"the server holds {server.ResidentBytes() / 1024 / 1024} MiB");

        CloseAll();
        await Task.Delay(200);
        await Served(server.Address);
        Assert.Contains($"{1000 - room} connections over the cap of all connections", await Stop(server));
    }

    // A post and both lists on a connection of its own from 127.0.0.1.
    private static async Task Served(Uri address)
    {
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(10) };
        var (status, _) = await RankingServerFixture.Post(client, "/cairn2/db_set_highscore.php", ("score", "5"), ("uid", "normal"), ("name", "Normal"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("|Normal|5", await client.GetStringAsync("/cairn2/db_get_top_100.php"));
        Assert.Contains("|normal|Normal|5", await client.GetStringAsync("/cairn/db_get_scores.php?uid=normal"));
    }

    private async Task<List<Socket>> OpenIdle(int port, int each, params string[] from)
    {
        var opened = new List<Socket>();
        foreach (var local in from)
            for (var i = 0; i < each; i++)
            {
                // Under a flood the system's queue of connections waiting to be accepted may fill: a
                // client tries again, as any would.
                for (var attempt = 1; ; attempt++)
                {
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                    socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                    try
                    {
                        await socket.ConnectAsync(IPAddress.Loopback, port);
                        opened.Add(socket);
                        sockets.Add(socket);
                        break;
                    }
                    catch (SocketException) when (attempt < 5)
                    {
                        socket.Dispose();
                        await Task.Delay(100);
                    }
                }
            }
        // The server closes a refused connection as soon as it has accepted it.
        await Task.Delay(500);
        return opened;
    }

    // Connections the server has not closed: nothing to read, no end of stream.
    private static int StillOpen(List<Socket> opened) => opened.Count(s => !(s.Poll(0, SelectMode.SelectRead) && s.Available == 0));

    private void CloseAll()
    {
        foreach (var socket in sockets) socket.Dispose();
        sockets.Clear();
    }

    // Stops the server as an operator does (SIGTERM) and returns what it wrote; its last report comes with it.
    private static async Task<string> Stop(ServerProcess server)
    {
        Assert.Equal(0, Kill(server.Process.Id, 15));
        var output = await server.Process.StandardOutput.ReadToEndAsync();
        await server.Process.WaitForExitAsync();
        Assert.Equal(0, server.Process.ExitCode);
        return output;
    }

#pragma warning disable SYSLIB1054 // a plain import needs no unsafe code in the test project
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
#pragma warning restore SYSLIB1054
}
