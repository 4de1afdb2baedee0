/*
 * Checks that SystemBrowser hands a web address to an opener program as a single argument, and
 * that refusals and failed starts return false and log an error. FakeOpener writes a small shell
 * script into the test's TempDir, the browser starts it, and the arguments come back through
 * args.txt, which WaitForArgs reads. The tests that run the script return early on Windows, where
 * it cannot be started.
 */
using Glyphwarden.Desktop.Platform;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Platform;

public class SystemBrowserTests
{
    /// <summary>A stand-in opener that writes each argument it got on a line of its own.</summary>
    private static string FakeOpener(TempDir dir)
    {
        var script = dir.File("opener.sh");
        // The redirect covers the whole loop, so args.txt exists as soon as the script starts its
        // loop, even before an argument is printed.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{dir.File("args.txt")}'\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }

    private static string[] WaitForArgs(TempDir dir)
    {
        var file = dir.File("args.txt");
        // Polls for up to 5 seconds (100 times 50 ms). The extra 50 ms below lets the script
        // finish, since the file appears before its lines do. If it never appears, ReadAllLines
        // throws and the test fails.
        for (var i = 0; i < 100 && !File.Exists(file); i++) Thread.Sleep(50);
        Thread.Sleep(50);
        return File.ReadAllLines(file);
    }

    [Fact]
    public void The_address_reaches_the_opener_as_one_argument_untouched_by_any_shell()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var log = new Log { Capture = true, WriteToStandardError = false };
        var browser = new SystemBrowser(log, FakeOpener(dir));
        // A shell that parsed the address would run the touch after the semicolon or inside $( )
        // and create this file.
        var marker = dir.File("pwned");
        Assert.True(browser.Open($"https://example.org/a b?q=1;touch {marker}&x=$(touch {marker})"));
        var args = WaitForArgs(dir);
        var single = Assert.Single(args);
        Assert.StartsWith("https://example.org/a%20b?q=1;touch", single);
        Assert.False(File.Exists(marker));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData("http://")]
    public void Anything_but_http_and_https_is_refused_with_a_log_line(string url)
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var log = new Log { Capture = true, WriteToStandardError = false };
        Assert.False(new SystemBrowser(log, FakeOpener(dir)).Open(url));
        Assert.Single(log.Errors);
        // Gives an opener that was started after all time to leave its args.txt before the check.
        Thread.Sleep(100);
        Assert.False(File.Exists(dir.File("args.txt")));
    }

    [Fact]
    public void A_missing_opener_is_a_log_line_not_a_crash()
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        Assert.False(new SystemBrowser(log, "/nonexistent/xdg-open").Open("https://example.org/"));
        Assert.Contains(log.Errors, e => e.Contains("browser cannot be opened"));
    }
}
