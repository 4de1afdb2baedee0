/*
 * Starts the ranking server as a separate process with various arguments and environments, and
 * checks its exit code, its output and the files it leaves. Runs that should end by themselves go
 * through ServerProcess.Run; those that should serve go through ServerProcess.Start and are then
 * sent requests. The address rules are instead tested on the parser within the test process. Exit
 * code 2 means bad usage, and 1 means that a well-formed database or address could not be used.
 */
using System.Net;
using Glyphwarden.RankingServer;
using static Glyphwarden.Tests.RankingServer.RankingServerFixture;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The server's command line as an operator meets it: the real process, its output and exit code.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// A new instance, and so a new empty folder, is made for every test case. The check that bad
    /// usage creates nothing depends on that.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "glyphwarden-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// Runs after the test method has ended and disposed its server, so no process of the test is
    /// still using the files.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("Unrecognized command or argument '--bogus'.", "--bogus")]
    [InlineData("Unrecognized command or argument 'extra'.", "--database", "x.db", "extra")]
    [InlineData("--max-score needs a whole number of 0 or more, not 'abc'.", "--max-score", "abc")]
    [InlineData("--max-score needs a whole number of 0 or more, not '-5'.", "--max-score", "-5")]
    [InlineData("--write-burst needs a whole number of 0 or more, not '-1'.", "--write-burst", "-1")]
    [InlineData("--writes-per-minute needs a whole number of 0 or more, not '1.5'.", "--writes-per-minute", "1.5")]
    [InlineData("--message-burst needs a whole number of 0 or more, not ''.", "--message-burst", "")]
    [InlineData("--messages-per-hour needs a whole number of 0 or more, not '99999999999'.", "--messages-per-hour", "99999999999")]
    [InlineData("--urls needs a value.", "--urls", " ")]
    [InlineData("--urls needs addresses such as http://127.0.0.1:5080, not 'http://127.0.0.1:notaport'.", "--urls", "http://127.0.0.1:notaport")]
    [InlineData("--urls needs addresses such as http://127.0.0.1:5080, not '127.0.0.1:5080'.", "--urls", "http://[::1]:5080;127.0.0.1:5080")]
    [InlineData("--urls needs addresses such as http://127.0.0.1:5080, not 'http://:80'.", "--urls", "http://:80")]
    [InlineData("--database needs a value.", "--database", "")]
    [InlineData("Required argument missing for option: '--database'.", "--database")]
    public async Task Bad_usage_is_one_line_on_stderr_and_exit_2_with_nothing_opened(string message, params string[] arguments)
    {
        // HOME points into the watched folder, so a file made under it would fail the last check.
        var (code, output, error) = await ServerProcess.Run(folder, new() { ["HOME"] = folder }, arguments);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal($"{message} Try --help.{Environment.NewLine}", error);
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    /// <summary>
    /// A port may be left out or be 0, but not be empty after the colon, negative or above 65535.
    /// The scheme may be in capitals, and spaces around the semicolon are accepted. One bad address
    /// refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost", true)]
    [InlineData("HTTPS://ranking.example:443/", true)]
    [InlineData("http://[::1]:5080;http://127.0.0.1:0", true)]
    [InlineData("http://[::]", true)]
    [InlineData("http://*:8080", true)]
    [InlineData("http://+:8080 ; https://0.0.0.0:8443", true)]
    [InlineData("ftp://127.0.0.1:21", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:", false)]
    [InlineData("http://127.0.0.1:65536", false)]
    [InlineData("http://127.0.0.1:-1", false)]
    [InlineData("http://[::1:5080", false)]
    [InlineData("http://[::1]5080", false)]
    [InlineData("http://", false)]
    [InlineData("http://127.0.0.1:5080;localhost:80", false)]
    public void Listening_addresses_are_checked_before_anything_is_opened(string urls, bool taken)
    {
        // Parsing opens no socket, so these addresses need be neither free nor present on this
        // machine.
        var errors = Program.BuildCommand().Parse(["--urls", urls]).Errors;
        if (taken) Assert.Empty(errors);
        else Assert.StartsWith("--urls needs addresses such as http://127.0.0.1:5080, not '", Assert.Single(errors).Message);
    }

    [Fact]
    public async Task Help_lists_every_option_with_its_default_and_exits_0()
    {
        var (code, output, error) = await ServerProcess.Run(folder, null, "--help");

        Assert.Equal((0, ""), (code, error));
        foreach (var option in new[] { "--database <DB>", "--urls <URLS>", "--help" })
            Assert.Contains(option, output);
        var defaults = new RankingServerOptions { Database = "" };
        // The expected numbers come from the options class, so the help text cannot drift from the
        // real defaults. The dot in the pattern does not match a line break, so an option and its
        // default must share a line.
        foreach (var (option, value) in new[] { ("--max-score", defaults.MaxScore), ("--write-burst", defaults.WriteBurst), ("--writes-per-minute", defaults.WritesPerMinute), ("--message-burst", defaults.MessageBurst), ("--messages-per-hour", defaults.MessagesPerHour) })
            Assert.Matches($@"{option} <N> .*\[default: {value}\]", output);
        Assert.Contains(Program.DefaultUrls, output);
        Assert.Contains("GLYPHWARDEN_RANKING_DB", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_database_or_address_that_cannot_be_used_is_one_line_and_exit_1(bool badDatabase)
    {
        var garbage = Path.Combine(folder, "not-a-database.db");
        File.WriteAllText(garbage, "these are not the pages of a database");
        // Port 0 lets the system choose a free port, which this listener then keeps occupied.
        using var taken = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        // Each case has one thing wrong: the garbage file goes with a free port, and the occupied
        // port with a usable database path.
        var arguments = badDatabase
            ? new[] { "--database", garbage, "--urls", "http://127.0.0.1:0" }
            : ["--database", Path.Combine(folder, "ranking.db"), "--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}"];

        var (code, _, error) = await ServerProcess.Run(folder, null, arguments);

        Assert.Equal(1, code);
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith(badDatabase ? $"cannot open the ranking database {garbage}" : "cannot listen on http://127.0.0.1:", error);
        Assert.Equal("these are not the pages of a database", File.ReadAllText(garbage));
    }

    [Fact]
    public async Task The_score_ceiling_and_every_limit_are_the_ones_given()
    {
        var database = Path.Combine(folder, "ranking.db");
        using var server = await ServerProcess.Start(folder, null, "--database", database, "--urls", "http://127.0.0.1:0",
            "--max-score", "50", "--write-burst", "2", "--writes-per-minute", "1", "--message-burst", "1", "--messages-per-hour", "1");
        using var client = new HttpClient { BaseAddress = server.Address };

        // A refused form still uses up a write. With a burst of 2, this post takes the first and
        // the accepted score the second, so the rename gets 429. One write a minute comes back,
        // too slowly to matter here.
        Assert.Equal((HttpStatusCode.BadRequest, "score is above 50, the most the game can reach"), await Post(client, "/cairn2/db_set_highscore.php", ("score", "51"), ("uid", "ann1"), ("name", "Ann")));
        Assert.Equal((HttpStatusCode.OK, "OK"), await Post(client, "/cairn2/db_set_highscore.php", ("score", "50"), ("uid", "ann1"), ("name", "Ann")));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(client, "/cairn2/db_update_name.php", ("uid", "ann1"), ("name", "Anna"))).Status);
        // Messages have an allowance of their own, so this one passes although the writes are used
        // up. The empty email is accepted.
        Assert.Equal(HttpStatusCode.OK, (await Post(client, "/cairn/db_send_message.php", ("email", ""), ("message", "one"))).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Post(client, "/cairn/db_send_message.php", ("email", ""), ("message", "two"))).Status);
        // Reading is still answered after both limits are reached, and the name is still Ann
        // because the rename was turned away.
        Assert.Equal($"{H("ann1")}|Ann|50", await client.GetStringAsync("/cairn2/db_get_top_100.php"));
    }

    [Fact]
    public async Task The_database_setting_is_used_unless_the_command_line_names_one()
    {
        // The folder "setting" does not exist yet, so the server has to create it for the file
        // check below to pass.
        var fromSetting = Path.Combine(folder, "setting", "ranking.db");
        var fromOption = Path.Combine(folder, "option.db");
        var environment = new Dictionary<string, string> { ["GLYPHWARDEN_RANKING_DB"] = fromSetting, ["HOME"] = Path.Combine(folder, "home") };

        using (var server = await ServerProcess.Start(folder, environment, "--urls", "http://127.0.0.1:0"))
            Assert.Equal($"ranking database: {fromSetting}", server.DatabaseLine);
        using (var server = await ServerProcess.Start(folder, environment, "--database", fromOption, "--urls", "http://127.0.0.1:0"))
            Assert.Equal($"ranking database: {fromOption}", server.DatabaseLine);

        Assert.True(File.Exists(fromSetting));
        Assert.True(File.Exists(fromOption));
        // With the database named by either means, nothing may be created under HOME.
        Assert.False(Directory.Exists(Path.Combine(folder, "home")));
    }
}
