/*
 * Opens the game in a real window, finds that window by process id and title with xdotool, and
 * reads its _NET_WM_ICON property with xprop. Run starts both tools and returns their output,
 * turning a hang or a non-zero exit code into a test failure.
 */
using System.Diagnostics;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>The window carries the game's icon, as the desktop's task bar and switcher read it.</summary>
[Collection(DisplayCollection.Name)]
public class WindowIconTests
{
    [DisplayFact]
    public void The_window_shows_the_games_icon()
    {
        Display.Require();
        Assert.True(File.Exists("/usr/bin/xdotool") && File.Exists("/usr/bin/xprop"), "xdotool and xprop (Debian packages xdotool, x11-utils) read the window's icon.");
        using var dir = new TempDir();
        using var game = GameProcess.Start(["--data-dir", dir.Path, "--scene", "DisplayCheck"]);
        // Several windows may match, one id to a line, and the first is taken.
        var window = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(), "--name", "^Glyphwarden$").Split('\n')[0].Trim();
        Assert.NotEqual("", window);
        var icon = Run("xprop", "-id", window, "_NET_WM_ICON");
        Assert.Contains("Icon (128 x 128)", icon);
    }

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both streams are read while the tool runs; if one were left unread, its pipe could fill
        // and block the tool until the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        // Kill comes before the throw because disposing a Process does not end it.
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish"); }
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }
}
