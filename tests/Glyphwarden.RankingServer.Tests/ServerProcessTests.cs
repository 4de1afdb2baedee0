/*
 * Runs the built server as a child process, which is the only way to test signals, sudden death,
 * default paths and memory use from outside. ServerProcess.Start returns once the server has
 * printed its address; the tests then talk to it over HTTP, and some end it and open the database
 * file themselves to see what was kept. Each test has a temporary folder of its own. The tests
 * lean on Linux: libc's kill and the /proc file system.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using Glyphwarden.RankingServer;
using Glyphwarden.Testing;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The server as an operator runs it: its own process, started from the command line.</summary>
public sealed class ServerProcessTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "glyphwarden-server-" + Guid.NewGuid().ToString("N"));

    public ServerProcessTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// A test's server is a using variable, so it has been stopped by the time the folder is
    /// deleted here.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// On Linux 15 is SIGTERM, as a service manager sends it, and 2 is SIGINT, as Ctrl+C sends it.
    /// The second can be tested only where the child can start with the default handling of SIGINT.
    /// </summary>
    [SkippableTheory]
    [InlineData(15)]
    [InlineData(2)]
    public async Task A_signal_to_stop_ends_the_server_within_two_seconds_with_what_it_took_kept(int signal)
    {
        Skip.If(signal == 2 && DefaultSigint.Problem is not null, DefaultSigint.Problem);
        var database = Path.Combine(folder, "ranking.db");
        // Port 0 lets the system choose a free port, so tests can run side by side; the real port
        // comes back in server.Address.
        using var server = await ServerProcess.Start(folder, null, "--database", database, "--urls", "http://127.0.0.1:0");
        using (var client = new HttpClient { BaseAddress = server.Address })
        using (var form = new FormUrlEncodedContent([new("score", "42"), new("uid", "ann1"), new("name", "Ann")]))
            Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/cairn2/db_set_highscore.php", form)).StatusCode);

        var sent = Stopwatch.StartNew();
        Assert.Equal(0, Kill(server.Process.Id, signal));
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(2)), $"still running {sent.Elapsed.TotalSeconds:0.0} s after signal {signal}");
        // Zero means the server ended by its own shutdown. Had the signal itself killed it, .NET
        // would report 128 plus the signal number, 143 for SIGTERM.
        Assert.Equal(0, server.Process.ExitCode);

        using var store = RankingStore.Open(database);
        Assert.Equal(new RankedPlayer(1, "ann1", "Ann", 42), Assert.Single(await store.TopAsync(10)));
    }

    [Fact]
    public async Task Every_acknowledged_post_survives_the_server_being_killed()
    {
        var database = Path.Combine(folder, "ranking.db");
        // All 200 posts come from one address, so the write burst is raised well above that number
        // to keep the rate limit out of the test.
        using var server = await ServerProcess.Start(folder, null, "--database", database, "--urls", "http://127.0.0.1:0", "--write-burst", "1000");
        using (var client = new HttpClient { BaseAddress = server.Address })
            await Task.WhenAll(Enumerable.Range(0, 200).Select(async i =>
            {
                using var form = new FormUrlEncodedContent([new("score", (i % 200).ToString()), new("uid", "p" + i), new("name", "P")]);
                Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("/cairn2/db_set_highscore.php", form)).StatusCode);
            }));

        // On Linux this sends SIGKILL, which a process cannot handle, so no shutdown code runs and
        // only what was already written can be found below.
        server.Process.Kill();
        Assert.True(server.Process.WaitForExit(TimeSpan.FromSeconds(10)));

        using var store = RankingStore.Open(database);
        // The uids p0 to p199 are all different, so each acknowledged post must have left one
        // player; the limit of int.MaxValue keeps the list from being cut short.
        Assert.Equal(200, (await store.TopAsync(int.MaxValue)).Count);
    }

    [Fact]
    public async Task The_default_database_is_the_same_file_whichever_folder_the_server_starts_in()
    {
        var home = Path.Combine(folder, "home");
        // ServerProcess takes the database and XDG_DATA_HOME variables out of the child's
        // environment, so the path has to follow from the HOME given here.
        var expected = Path.Combine(home, ".local", "share", "glyphwarden", ServerPaths.DatabaseFile);
        foreach (var start in new[] { folder, Path.Combine(folder, "elsewhere") })
        {
            Directory.CreateDirectory(start);
            using var server = await ServerProcess.Start(start, new() { ["HOME"] = home }, "--urls", "http://127.0.0.1:0");
            Assert.Equal($"ranking database: {expected}", server.DatabaseLine);
            server.Process.Kill();
            // The pattern also catches SQLite's side files, such as those ending in -wal. The
            // search stays in the top folder, so the expected database under home, itself inside
            // the first start folder, is not found by it.
            Assert.Empty(Directory.GetFiles(start, "*.db*"));
        }
        Assert.True(File.Exists(expected));
    }

    [Fact]
    public async Task Parallel_oversized_bodies_are_refused_without_the_memory_to_hold_them()
    {
        using var server = await ServerProcess.Start(folder, null, "--database", Path.Combine(folder, "ranking.db"), "--urls", "http://127.0.0.1:0");
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        // The first requests load code and fill caches; doing that before the measurement keeps it
        // out of the growth.
        for (var i = 0; i < 20; i++) await client.GetStringAsync("/cairn2/db_get_top_100.php");
        var before = server.ResidentBytes();

        var attempts = await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
        {
            // Held whole, the 32 bodies would take 320 MiB, far over the 48 MiB of growth allowed
            // below.
            using var body = new ByteArrayContent(new byte[10 * 1024 * 1024]);
            body.Headers.ContentType = new("application/x-www-form-urlencoded");
            // A broken connection counts as a refusal, but a timeout throws another exception type
            // and still fails the test.
            try
            {
                using var reply = await client.PostAsync("/cairn/db_send_message.php", body);
                return reply.StatusCode;
            }
            catch (HttpRequestException)
            {
                // The server may close the connection before the whole body has gone out.
                return HttpStatusCode.RequestEntityTooLarge;
            }
        }));

        Assert.All(attempts, status => Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status));
        var grown = server.ResidentBytes() - before;
        Assert.True(grown < 48L * 1024 * 1024, $"the server grew by {grown / 1024 / 1024} MiB");
        // The server must still answer afterwards; with no scores posted, the ranking is an empty
        // body.
        Assert.Equal("", await client.GetStringAsync("/cairn2/db_get_top_100.php"));
    }

#pragma warning disable SYSLIB1054 // a plain import needs no unsafe code in the test project
    /// <summary>
    /// Process.Kill cannot send a chosen signal, so libc is called directly. It returns 0 when the
    /// signal was sent and -1 on failure.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
#pragma warning restore SYSLIB1054
}
