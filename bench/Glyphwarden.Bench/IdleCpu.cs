/*
 * Checks that the game stays within a CPU budget while idle. Run uses or starts an X display,
 * measures two game processes one after the other, prints a Markdown table and returns 0 if both
 * shares are within Budget, else 1. Measure starts the game from the benchmark's own output
 * folder, lets it settle, and divides the processor time it used by the time that passed. The
 * finally blocks end the game, then an Xvfb started here, and then delete the scratch folder, also
 * when a measurement throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Glyphwarden.Bench;

/// <summary>
/// The window's CPU share while nothing happens: the start screen left alone, and a room with its
/// pause panel open, each measured over 10 s of the real game process under the display in
/// DISPLAY (an Xvfb of its own when none is set), after 5 s to settle. The budget is a quarter of
/// one core. Writes a Markdown section to standard output.
/// Usage: dotnet run -c Release --project bench/Glyphwarden.Bench -- idle-cpu
/// </summary>
public static class IdleCpu
{
    private const double Budget = 25.0;
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Span = TimeSpan.FromSeconds(10);

    private const string PauseReplay = """
        wait 0.5
        click Pause Button
        wait 600
        """;

    public static int Run()
    {
        var scratch = Directory.CreateTempSubdirectory("glyphwarden-idle-");
        Process? xvfb = null;
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            // xvfb stays null when DISPLAY names a display, so the finally block leaves that one
            // running.
            if (string.IsNullOrEmpty(display)) (xvfb, display) = StartXvfb();
            var replay = Path.Combine(scratch.FullName, "pause.txt");
            File.WriteAllText(replay, PauseReplay);
            var start = Measure(display, scratch.FullName, []);
            var paused = Measure(display, scratch.FullName, ["--scene", "Room1", "--replay", replay]);

            var text = new StringBuilder();
            text.AppendLine("## Idle CPU");
            text.AppendLine();
            text.AppendLine(CultureInfo.InvariantCulture, $"The window's process over {Span.TotalSeconds:0} s, {Settle.TotalSeconds:0} s after it started, under an X display without vertical sync ({Environment.ProcessorCount} cores; 100% is one core).");
            text.AppendLine();
            text.AppendLine("| Screen | CPU | Budget | Met |");
            text.AppendLine("|---|---:|---:|---|");
            foreach (var (name, share) in new[] { ("Start screen, idle", start), ("Room, paused", paused) })
                text.AppendLine(CultureInfo.InvariantCulture, $"| {name} | {share:0.0}% | {Budget:0}% | {(share <= Budget ? "yes" : "no")} |");
            Console.Write(text.ToString());
            // A share of exactly 25 passes. The table rounds but the test does not: 25.04 prints
            // as 25.0% and still misses the budget.
            return start <= Budget && paused <= Budget ? 0 : 1;
        }
        finally
        {
            if (xvfb is { HasExited: false })
            {
                xvfb.Kill();
                xvfb.WaitForExit();
            }
            xvfb?.Dispose();
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>The game's CPU share (user and system time over wall time) in percent of one core.</summary>
    private static double Measure(string display, string dataDir, string[] args)
    {
        // The game is a dll and needs the dotnet host: the one running this process if there is
        // one, else the one found by name.
        var start = new ProcessStartInfo(Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "glyphwarden.dll"));
        foreach (var a in (string[])["--data-dir", dataDir, .. args]) start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display;
        using var game = Process.Start(start)!;
        // The output is read and dropped; left unread, a full pipe would block the game and make
        // it look idle.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            Thread.Sleep(Settle);
            if (game.HasExited) throw new InvalidOperationException($"the game ended early with {game.ExitCode}");
            // Process caches what it has read, so Refresh comes before each reading.
            game.Refresh();
            var cpu0 = game.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(Span);
            game.Refresh();
            var cpu1 = game.TotalProcessorTime;
            if (game.HasExited) throw new InvalidOperationException($"the game ended early with {game.ExitCode}");
            // 1.2 s of processor time over 10 s gives 12; two cores kept busy would give 200. The
            // stopwatch is used because Sleep can last longer than Span.
            return (cpu1 - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
    }

    private static (Process, string) StartXvfb()
    {
        // Takes the first display number from 150 up that has neither a lock file nor a socket.
        var n = 150;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
        var xvfb = Process.Start(start)!;
        // Waits up to about 5 s (50 times 100 ms) for the server's socket, since a game started
        // sooner would find no display. After that it returns anyway.
        for (var i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
        return (xvfb, $":{n}");
    }
}
