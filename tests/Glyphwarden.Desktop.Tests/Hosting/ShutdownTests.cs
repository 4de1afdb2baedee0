/*
 * Starts the game as a separate process, stops it by signal or by closing its window, and checks
 * how fast it ends and what it leaves on disk. Shutdown holds the shared steps: build the
 * arguments, wait with WaitUntilPlaying until the store shows that the start screen is running,
 * then let AssertStopsCleanly stop the game and inspect it. That order matters, because a game
 * stopped earlier may not yet have written the values checked at the end. The headless and window
 * classes differ only in how the game is launched and stopped.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Desktop.Support;
using Microsoft.Data.Sqlite;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>
/// The real game stopped as people stop it: Ctrl+C, SIGTERM, closing the window. It ends within
/// 2 s, with its saves whole and its local leaderboard's database closed.
/// </summary>
public static class Shutdown
{
    /// <summary>
    /// The signal numbers are also used to work out the expected exit code, 128 plus the number:
    /// 130 for SIGINT and 143 for SIGTERM.
    /// </summary>
    public const int SIGINT = 2;
    public const int SIGTERM = 15;
    /// <summary>
    /// Milliseconds from just before the stop is requested until the process has been seen to exit.
    /// </summary>
    private const int Budget = 2000;

    /// <summary>With the local leaderboard (the default) or with ranking addresses set.</summary>
    public static string[] Arguments(string dataDir, bool leaderboard, params string[] more) =>
        ["--data-dir", dataDir, .. leaderboard ? Array.Empty<string>() : ["--ranking-v1", "http://127.0.0.1:9", "--ranking-v2", "http://127.0.0.1:9"], .. more];

    /// <summary>Waits until the start screen has written its first values to the store.</summary>
    public static void WaitUntilPlaying(RunningGame game, string dataDir)
    {
        // A minute is allowed for starting up, which is not part of the time being judged.
        var until = Environment.TickCount64 + 60000;
        while (Environment.TickCount64 < until)
        {
            if (Stored(dataDir, "banner_id") != null) return;
            // The wait also paces the polling at about ten times a second. A null result means the
            // game is still running; an exit code here means it ended before anyone asked it to.
            Assert.True(game.WaitForExit(100) == null, "the game ended by itself: " + string.Join('\n', game.Lines));
        }
        Assert.Fail("the start screen never wrote to the store: " + string.Join('\n', game.Lines));
    }

    /// <summary>Ends the game one way and checks the time, the exit code and the files left behind.</summary>
    public static void AssertStopsCleanly(RunningGame game, string dataDir, bool leaderboard, Action stop, int expectedExit)
    {
        var clock = Stopwatch.StartNew();
        stop();
        // Waits well beyond the budget so that a slow ending is reported with its measured time,
        // and only a game still running after 10 s counts as hanging.
        var exit = game.WaitForExit(10000);
        clock.Stop();
        Assert.True(exit != null, "the game is still running 10 s later: " + string.Join('\n', game.Lines));
        Assert.True(clock.ElapsedMilliseconds <= Budget, $"the game took {clock.ElapsedMilliseconds} ms to end");
        Assert.True(exit == expectedExit, $"exit {exit}: " + string.Join('\n', game.Lines));
        // Lines containing "   at " are stack trace lines, so even an exception that did not
        // change the exit code fails the test.
        Assert.DoesNotContain(game.Lines, l => l.Contains("   at ") || l.Contains("did not stop in time"));

        // The files are opened only after the process has ended, so they show what the shutdown
        // itself left behind.
        Assert.Equal("ok", Integrity(Path.Combine(dataDir, DataPaths.StoreFileName)));
        Assert.Equal("2", Stored(dataDir, "initialized"));
        Assert.NotNull(Stored(dataDir, "banner_id"));
        if (leaderboard) Assert.Equal("ok", Integrity(Path.Combine(dataDir, "ranking.db")));
    }

    /// <summary>
    /// Returns SQLite's own verdict, the single row "ok" when no problem is found. The file is
    /// checked for first, because a read-only connection does not create it and would fail with a
    /// less clear message.
    /// </summary>
    private static string? Integrity(string file)
    {
        Assert.True(File.Exists(file), $"{file} is missing");
        // Without pooling, disposing the connection really closes the file, so no handle outlives
        // the check and hinders removal of the temporary directory.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return command.ExecuteScalar() as string;
    }

    /// <summary>
    /// Returns the value as text, or null when the file, the table or the key is not there yet.
    /// WaitUntilPlaying depends on this: it polls while the game is still creating the store, so a
    /// failed read has to mean "not yet".
    /// </summary>
    private static string? Stored(string dataDir, string key)
    {
        var file = Path.Combine(dataDir, DataPaths.StoreFileName);
        if (!File.Exists(file)) return null;
        try
        {
            // Read-only, so that polling cannot create or change the store the game is working on.
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT value FROM preferences WHERE key = $key";
            command.Parameters.AddWithValue("$key", key);
            // ExecuteScalar gives null when no row matches, which the callers read as "not
            // written". Numbers become text, which is why "initialized" is compared with "2".
            return command.ExecuteScalar()?.ToString();
        }
        catch (SqliteException)
        {
            // Still being made by the game.
            return null;
        }
    }
}

/// <summary>
/// Covers both signals, each with and without the hosted leaderboard, since a running server adds
/// something that has to be shut down in time.
/// </summary>
public class HeadlessShutdownTests
{
    [SkippableTheory]
    [InlineData(Shutdown.SIGINT, true)]
    [InlineData(Shutdown.SIGTERM, true)]
    [InlineData(Shutdown.SIGINT, false)]
    [InlineData(Shutdown.SIGTERM, false)]
    public void A_signal_ends_the_headless_game_within_2_s_with_its_store_whole(int signal, bool leaderboard)
    {
        // Only the SIGINT cases depend on how the test process itself treats that signal; the
        // SIGTERM cases run regardless.
        Skip.If(signal == Shutdown.SIGINT && DefaultSigint.Problem is not null, DefaultSigint.Problem);
        using var dir = new TempDir();
        // The frame count is far too large to be reached, so the signal is what ends the run.
        using var game = GameProcess.Start(Shutdown.Arguments(dir.Path, leaderboard, "--headless", "--frames", "100000000"));
        Shutdown.WaitUntilPlaying(game, dir.Path);
        Shutdown.AssertStopsCleanly(game, dir.Path, leaderboard, () => game.Signal(signal), 128 + signal);
    }
}

/// <summary>
/// Sharing a collection keeps these tests from running at the same time as the other tests that use
/// the display.
/// </summary>
[Collection(DisplayCollection.Name)]
public class WindowShutdownTests
{
    [DisplayTheory]
    [InlineData(Shutdown.SIGINT, true)]
    [InlineData(Shutdown.SIGTERM, true)]
    [InlineData(Shutdown.SIGINT, false)]
    [InlineData(Shutdown.SIGTERM, false)]
    public void A_signal_ends_the_window_within_2_s_with_its_store_whole(int signal, bool leaderboard)
    {
        Display.Require();
        Skip.If(signal == Shutdown.SIGINT && DefaultSigint.Problem is not null, DefaultSigint.Problem);
        using var dir = new TempDir();
        using var game = GameProcess.Start(Shutdown.Arguments(dir.Path, leaderboard));
        Shutdown.WaitUntilPlaying(game, dir.Path);
        Shutdown.AssertStopsCleanly(game, dir.Path, leaderboard, () => game.Signal(signal), 128 + signal);
    }

    [DisplayTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_the_window_ends_the_game_within_2_s_with_its_store_whole(bool leaderboard)
    {
        Display.Require();
        using var dir = new TempDir();
        using var game = GameProcess.Start(Shutdown.Arguments(dir.Path, leaderboard));
        Shutdown.WaitUntilPlaying(game, dir.Path);
        // The window is looked up before the clock starts, so the time xdotool needs is not
        // charged to the game.
        var window = FindWindow(game.Id);
        // Closing the window is an ordinary way to quit and must give exit code 0, unlike the
        // signals.
        Shutdown.AssertStopsCleanly(game, dir.Path, leaderboard, () => X11.Close(window), 0);
    }

    /// <summary>
    /// Asks xdotool for the visible window of this process with exactly this title; --sync makes it
    /// wait until there is one.
    /// </summary>
    private static ulong FindWindow(int pid)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "search", "--sync", "--onlyvisible", "--pid", pid.ToString(), "--name", "^Glyphwarden$" }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Output is read to its end before waiting for the exit, since a child blocked on a full
        // pipe would never end.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Matches come one per line and the first is taken. Empty output makes the parse throw,
        // which fails the test.
        return ulong.Parse(output.Split('\n')[0].Trim());
    }

    /// <summary>The window manager's close: a WM_DELETE_WINDOW message, as the title bar's close button sends.</summary>
    private static class X11
    {
        /// <summary>
        /// Mirrors Xlib's XClientMessageEvent, so field order and widths must stay as they are. On
        /// 64-bit Linux the fields up to Data4 take 96 bytes with alignment, and the twelve pads
        /// add 96 more: 192 bytes, or 24 longs of 8.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct ClientMessage
        {
            public int Type;
            public nuint Serial;
            public int SendEvent;
            public nint Display;
            public nuint Window;
            public nuint MessageType;
            public int Format;
            public nint Data0, Data1, Data2, Data3, Data4;
            // An XEvent is 24 longs long; the rest is padding.
            public nint Pad0, Pad1, Pad2, Pad3, Pad4, Pad5, Pad6, Pad7, Pad8, Pad9, Pad10, Pad11;
        }

        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern nuint XInternAtom(nint display, string name, int onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, ref ClientMessage e);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint display);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);

        public static void Close(ulong window)
        {
            // A null name makes Xlib use the DISPLAY variable of the test process, which must be
            // the display the game was started on.
            var display = XOpenDisplay(null);
            Assert.NotEqual(0, display);
            // WM_PROTOCOLS names the kind of message and the first data item says which protocol
            // is meant. Format 32 marks the data as 32-bit items.
            var message = new ClientMessage
            {
                Type = 33, // ClientMessage
                Window = (nuint)window,
                MessageType = XInternAtom(display, "WM_PROTOCOLS", 0),
                Format = 32,
                Data0 = (nint)XInternAtom(display, "WM_DELETE_WINDOW", 0),
            };
            // With no propagation and an empty event mask, the X server delivers the event to the
            // client that created the window. Zero means that Xlib could not convert the event for
            // sending.
            Assert.NotEqual(0, XSendEvent(display, (nuint)window, 0, 0, ref message));
            // Xlib buffers requests, so the message is pushed out here.
            XFlush(display);
            XCloseDisplay(display);
        }
    }
}
