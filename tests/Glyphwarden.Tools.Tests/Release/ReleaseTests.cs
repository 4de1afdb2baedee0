/*
 * Checks the two release archives through a shared fixture, which supplies the archive paths, the
 * unpacked game and server folders and a root folder for scratch data. The first four tests only
 * read files: names, contents, and the third-party notices compared with the packages that
 * ThirdPartyNotices finds in each dependency manifest. The last two run the unpacked programs by
 * way of StartBare, which builds the stripped environment; RunBare adds waiting and output capture
 * for programs that end by themselves, while the server test polls over HTTP and kills its
 * process. The started programs share one home folder under the root, and the data folders lie
 * there too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Glyphwarden.Tools.Release;
using Xunit.Abstractions;

namespace Glyphwarden.Tests.Release;

/// <summary>
/// The Linux release as a player and an operator get it: unpacked into a fresh folder and started
/// with no SDK on the path and nothing of the build's environment.
/// </summary>
[Collection(ReleaseCollection.Name)]
public class ReleaseTests(ReleaseBuildFixture release, ITestOutputHelper output)
{
    private static readonly string Version = ReleaseCommand.Version;

    [Fact]
    public void Archives_carry_the_version_and_what_a_player_and_a_desktop_need()
    {
        // The listing check further down expects the game's archive before the server's. That
        // order comes from sorting: after the common "glyphwarden-", a version that starts with a
        // digit sorts ahead of "ranking".
        Assert.Equal($"glyphwarden-{Version}-linux-x64.tar.gz", Path.GetFileName(release.GameArchive));
        Assert.Equal($"glyphwarden-ranking-server-{Version}-linux-x64.tar.gz", Path.GetFileName(release.ServerArchive));
        // Nothing of the staging is left beside the archives.
        Assert.Equal(new[] { Path.GetFileName(release.GameArchive), Path.GetFileName(release.ServerArchive) }, Directory.EnumerateFileSystemEntries(release.Out).Select(Path.GetFileName).Order());
        foreach (var file in new[] { "glyphwarden", "README.txt", ThirdPartyNotices.FileName, "glyphwarden.desktop", ReleaseBuilder.MetainfoName, "glyphwarden.png", "content/scenes.json", "content/fonts/OFL.txt" })
            Assert.True(File.Exists(Path.Combine(release.Game, file)), $"{file} is missing from the game's archive");
        // File.GetUnixFileMode throws on Windows, so the check is limited to systems that have
        // such modes.
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(Path.Combine(release.Game, "glyphwarden")).HasFlag(UnixFileMode.UserExecute), "the program lost its executable bit");
        var metainfo = File.ReadAllText(Path.Combine(release.Game, ReleaseBuilder.MetainfoName));
        // The expected text stops after the date's closing quote, so the element may carry further
        // attributes or close itself.
        Assert.Contains($"<release version=\"{Version}\" date=\"{release.Date}\"", metainfo);
        // This covers the whole file, so even an e-mail address in the metainfo would fail the
        // test.
        Assert.DoesNotContain("@", metainfo);
        foreach (var file in new[] { "Glyphwarden.RankingServer", "README.txt", ThirdPartyNotices.FileName, "glyphwarden-ranking.service", "nginx-glyphwarden-ranking.conf" })
            Assert.True(File.Exists(Path.Combine(release.Server, file)), $"{file} is missing from the server's archive");
    }

    [Fact]
    public void The_game_archive_ships_only_what_the_game_runs()
    {
        // The local leaderboard runs inside the game: the server's own program and start-up files are not needed,
        // nor debug symbols, the runtime's dump tool or its debugger interface.
        var unneeded = Directory.EnumerateFiles(release.Game, "*", SearchOption.AllDirectories).Select(f => Path.GetFileName(f))
            .Where(n => n.EndsWith(".pdb", StringComparison.Ordinal)
                || n is "createdump" or "libmscordbi.so" or "Glyphwarden.RankingServer" or "Glyphwarden.RankingServer.deps.json" or "Glyphwarden.RankingServer.runtimeconfig.json")
            .ToList();
        // Names are compared without their folder, so an unwanted file is caught at any depth, and
        // a failure shows the names found.
        Assert.Empty(unneeded);
    }

    [Theory]
    [InlineData("game", "glyphwarden.deps.json")]
    [InlineData("server", "Glyphwarden.RankingServer.deps.json")]
    public void Notices_name_every_package_whose_files_ship(string which, string depsJson)
    {
        var folder = which == "game" ? release.Game : release.Server;
        var notices = File.ReadAllText(Path.Combine(folder, ThirdPartyNotices.FileName));
        var packages = ThirdPartyNotices.ShippedPackages(Path.Combine(folder, depsJson));
        // Maps a file name to the package that ships it. When two packages list the same file,
        // TryAdd keeps the first, and only that package is then looked up in the notices.
        var owner = new Dictionary<string, ShippedPackage>(StringComparer.Ordinal);
        foreach (var p in packages)
            foreach (var f in p.Files) owner.TryAdd(f, p);

        var unaccounted = new List<string>();
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(path);
            // Only libraries are checked. The ".so." case catches versioned names such as
            // libexample.so.1, which don't end in ".so".
            if (!(name.EndsWith(".dll") || name.EndsWith(".so") || name.Contains(".so.") || name.EndsWith(".dylib"))) continue;
            // Ours: the assemblies, and the composite image compiled ahead of time from them and the runtime's.
            if (name.StartsWith("Glyphwarden.", StringComparison.Ordinal) || name is "glyphwarden.dll" or "glyphwarden.r2r.dll") continue;
            if (owner.TryGetValue(name, out var package))
                Assert.Contains($"{package.Name} {package.Version}", notices);
            else unaccounted.Add(name);
        }
        // Unclaimed files are gathered first so that one failure names them all.
        Assert.True(unaccounted.Count == 0, "Shipped files that no package accounts for: " + string.Join(", ", unaccounted));
        // The font ships with the game only, and only the game's notices name it.
        Assert.Equal(which == "game", notices.Contains("Press Start 2P"));
        Assert.Equal(which == "game", notices.Contains("SIL OPEN FONT LICENSE"));
    }

    [Theory]
    [InlineData("game", "glyphwarden.deps.json")]
    [InlineData("server", "Glyphwarden.RankingServer.deps.json")]
    public void Notices_hold_the_full_licence_text_of_every_package_in_the_dependency_manifest(string which, string depsJson)
    {
        var folder = which == "game" ? release.Game : release.Server;
        var notices = File.ReadAllText(Path.Combine(folder, ThirdPartyNotices.FileName));
        // A line of 78 equals signs opens each section, so Skip(1) drops the preamble before the
        // first one. The split needs the notices to use this platform's line ending.
        var sections = notices.Split(new string('=', 78) + Environment.NewLine).Skip(1).ToList();
        // Keys the shared texts by the rest of their first line: "Licence text: MIT" is stored
        // under "MIT". ToDictionary throws if the same licence text appears twice.
        var texts = sections.Where(s => s.StartsWith("Licence text: ", StringComparison.Ordinal))
            .ToDictionary(s => s.Split('\n')[0]["Licence text: ".Length..].Trim(), s => s);
        var missing = new List<string>();
        foreach (var package in ThirdPartyNotices.ShippedPackages(Path.Combine(folder, depsJson)))
        {
            // Exactly one section must open with this name and version. The line ending in the
            // prefix keeps version 1.2 from matching a section for 1.2.3.
            var section = Assert.Single(sections, s => s.StartsWith($"{package.Name} {package.Version}{Environment.NewLine}", StringComparison.Ordinal));
            var licence = section.Split('\n').Single(l => l.StartsWith("Licence: ", StringComparison.Ordinal))["Licence: ".Length..].Trim();
            Assert.DoesNotContain("not stated", licence);
            // Its own licence file quoted in its section (past the header lines), or the text of every licence it names at the end.
            var own = section.Split(Environment.NewLine + Environment.NewLine, 2) is [_, var body]
                && body.Trim().Length > 40 && !body.StartsWith("The third-party notices", StringComparison.Ordinal);
            // This is the fallback when the section quotes no text of its own. Each identifier
            // taken from the licence line then needs a shared text of more than 500 characters; a
            // single absent or shorter one puts the package on the missing list.
            var named = ThirdPartyNotices.LicenceIds(licence);
            if (!own && !named.All(id => texts.TryGetValue(id, out var t) && t.Length > 500)) missing.Add($"{package.Name} ({licence})");
        }
        Assert.True(missing.Count == 0, "Packages without their licence's text: " + string.Join(", ", missing));
        // The font-rendering package states no licence of its own: the one established from its project is said.
        if (which == "game")
        {
            // The prefix ends after the name's space, leaving the version out, so a package update
            // doesn't break this check.
            var stb = Assert.Single(sections, s => s.StartsWith("StbTrueTypeSharp ", StringComparison.Ordinal));
            Assert.Contains("Licence: Unlicense OR MIT", stb);
            Assert.Contains("Licence text: Unlicense", notices);
        }
    }

    [Fact]
    public void The_unpacked_game_draws_a_frame_and_plays_a_replay_without_the_sdk()
    {
        // Without a display, a CI run fails here, while elsewhere only the screenshot part is
        // skipped and the headless replay still runs.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI=true but DISPLAY is not set (see .ci/run)");
            output.WriteLine("Skipped the window half: no DISPLAY.");
        }
        // Both runs use this folder, so after a screenshot run the replay starts on the data that
        // run left behind.
        var data = Path.Combine(release.Root, "player-data");
        if (!string.IsNullOrEmpty(display))
        {
            var picture = Path.Combine(release.Root, "first-frame.png");
            var (code, text) = RunBare(release.Game, "./glyphwarden", ["--data-dir", data, "--screenshot", picture, "--frames", "3"], display);
            Assert.True(code == 0, text);
            Assert.True(new FileInfo(picture).Length > 1000, "the screenshot is missing or empty");
        }
        // A room's route replay, as the release ships it in its content folder.
        var replay = Path.Combine(release.Game, "content", "replays", "rooms", "Room1.txt");
        Assert.True(File.Exists(replay), "the release carries the route replays");
        // No display is passed, even if there is one, so the replay has to work without it.
        var (exit, said) = RunBare(release.Game, "./glyphwarden", ["--data-dir", data, "--headless", "--replay", replay], null);
        Assert.True(exit == 0, said);
        // Exit code 0 isn't enough: the output must also say that the replay came to its end.
        Assert.Contains("has finished", said);
    }

    [Fact]
    public async Task The_unpacked_server_answers_an_exchange()
    {
        var port = FreePort();
        var database = Path.Combine(release.Root, "server-data", "ranking.db");
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        using var server = StartBare(release.Server, "./Glyphwarden.RankingServer", ["--database", database, "--urls", $"http://127.0.0.1:{port}"], null);
        try
        {
            // A request that exceeds these five seconds raises a cancellation, not an
            // HttpRequestException, so it ends the test instead of being retried.
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // Until the server listens, connections are refused and tried again every 100 ms. Once
            // 30 seconds have passed or the server has exited, the filter no longer matches and
            // the exception fails the test. A reply with a status other than OK fails at once.
            while (true)
            {
                try
                {
                    var reply = await http.GetAsync($"http://127.0.0.1:{port}/cairn2/db_get_top_100.php");
                    Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
                    break;
                }
                catch (HttpRequestException) when (DateTime.UtcNow < deadline && !server.HasExited)
                {
                    await Task.Delay(100);
                }
            }
        }
        finally
        {
            // The server doesn't stop by itself, and disposing a Process only releases the handle,
            // so it is killed here on success and failure alike.
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.WaitForExit();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The number is known only after Start, and the listener
        // closes on return so that the server can bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Starts a program of the release with an empty environment: a plain PATH, a home of its own, the display.</summary>
    private Process StartBare(string folder, string program, string[] args, string? display)
    {
        var start = new ProcessStartInfo(Path.Combine(folder, program))
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        // The collection starts as a copy of the test process's variables. Clearing must come
        // before the assignments below, or it would wipe them too.
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = Path.Combine(release.Root, "home");
        if (display is not null) start.Environment["DISPLAY"] = display;
        return Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
    }

    /// <summary>
    /// Runs a program to its end and returns its exit code with all of standard output followed by
    /// all of standard error, not interleaved. After two minutes it kills the process tree and
    /// returns -1 and "timed out", which callers see as a failed exit code.
    /// </summary>
    private (int Code, string Output) RunBare(string folder, string program, string[] args, string? display)
    {
        using var process = StartBare(folder, program, args, display);
        // Both reads start before the wait, because a program that fills an unread pipe would
        // block and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, "timed out");
        }
        var text = stdout.Result + stderr.Result;
        output.WriteLine(text);
        return (process.ExitCode, text);
    }
}
