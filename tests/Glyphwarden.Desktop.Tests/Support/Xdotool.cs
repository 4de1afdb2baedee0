/*
 * Runs the xdotool program for tests that send real input: Run waits for it to end, fails the test
 * on a nonzero exit code and returns what it printed.
 */
using System.Diagnostics;

namespace Glyphwarden.Tests.Desktop.Support;

/// <summary>Real keys and mouse moves sent to a window on the test display, through xdotool.</summary>
public static class Xdotool
{
    public static bool Available => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Reading begins before the wait, so long output cannot fill the pipe and hold xdotool up
        // until the 30 s limit.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish"); }
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output.Result;
    }
}
