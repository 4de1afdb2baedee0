using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>Starts the game in the window or headless, and turns every start-up failure into one line.</summary>
internal static class GameLauncher
{
    public const string NoDisplayAdvice = "To run without a screen, use a virtual display: xvfb-run -a glyphwarden [options], or pass --headless with --replay FILE.";

    public static int Run(LaunchOptions options, StopSignals? signals = null)
    {
        if (options.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return LaunchOptions.BadUsage;
        }
        ReplayScript? script = null;
        if (options.Replay != null)
        {
            try
            {
                script = ReplayScript.Load(options.Replay);
            }
            catch (ReplayException e)
            {
                // A replay that cannot be read is a bad --replay value.
                Console.Error.WriteLine(e.Message);
                return LaunchOptions.BadUsage;
            }
            // A replay that begins in one room and a --scene that asks for another: a bad combination.
            if (script.Start is { } start && options.Scene != null && options.Scene != start.Scene)
            {
                Console.Error.WriteLine($"{ReplayScript.Shown(script.Name)} line {start.Line}: the replay begins in {start.Scene}, but --scene asks for {options.Scene}; leave out --scene.");
                return LaunchOptions.BadUsage;
            }
        }
        ScratchDataDirectory? scratch = null;
        if (ScratchDataDirectory.Wanted(options))
        {
            try
            {
                scratch = ScratchDataDirectory.Create();
            }
            catch (StartupException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            options = options with { DataDir = scratch.Path };
        }
        using (scratch)
            return options.Headless ? RunHeadless(options, script, signals: signals) : RunWindow(options, script, signals);
    }

    /// <summary>No window: a fixed 1/60 s frame, no sound, until the replay ends or the frames are run.</summary>
    /// <param name="afterFrame">Told after every frame (tests watch a run through it).</param>
    public static int RunHeadless(LaunchOptions options, ReplayScript? script, Log? log = null, StopSignals? signals = null, Action<Runtime>? afterFrame = null)
    {
        GameSession session;
        try
        {
            session = GameSession.Start(options, script, audio: null, log);
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (session)
        {
            var runner = new HeadlessRunner(session.Runtime);
            while (true)
            {
                if (signals is { Requested: true })
                {
                    session.Log.Info($"The run was stopped after {runner.Frames} frames.");
                    return signals.ExitCode;
                }
                session.LiveReload?.BeforeFrame();
                if (session.Replay is { } replay)
                {
                    try
                    {
                        replay.BeforeFrame(HeadlessRunner.FrameTime);
                    }
                    catch (ReplayException e)
                    {
                        session.Log.Error(e.Message);
                        return 1;
                    }
                    if (replay.Finished)
                    {
                        session.Log.Info(replay.FinishedLine(runner.Frames));
                        return 0;
                    }
                }
                runner.Step();
                afterFrame?.Invoke(session.Runtime);
                if (session.FirstSceneFailure is { } failure)
                {
                    session.Log.Error(failure);
                    return 1;
                }
                if (session.Platform.QuitRequested) return 0;
                if (options.Frames is { } wanted && runner.Frames >= wanted) return 0;
            }
        }
    }

    public static int RunWindow(LaunchOptions options, ReplayScript? script, StopSignals? signals = null)
    {
        if (NoDisplay(Environment.GetEnvironmentVariable) is { } missing)
        {
            Console.Error.WriteLine(missing);
            return 1;
        }
        var log = new Log();
        DesktopGame game;
        try
        {
            game = DesktopGame.Open(options, script, log, signals);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"No display could be opened ({FirstLine(e.Message)}). {NoDisplayAdvice}");
            return 1;
        }
        try
        {
            // The game is disposed before ExitCode is read, and also before the catch below reads
            // Frames, so both must stay readable after disposal.
            using (game) game.Run();
            return game.ExitCode;
        }
        catch (Exception e)
        {
            // Into the log file as well, when the game got that far.
            log.Error(game.Frames > 0 ? $"The game stopped: {FirstLine(e.Message)}" : $"The window cannot be shown: {FirstLine(e.Message)}");
            return 1;
        }
        finally
        {
            log.Dispose();
        }
    }

    /// <summary>The line to show when this machine has no display to open a window on; null when it has one.</summary>
    public static string? NoDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return $"No display was found (neither DISPLAY nor WAYLAND_DISPLAY is set). {NoDisplayAdvice}";
        if (LocalDisplaySocket(display) is { } socket)
            return File.Exists(socket) ? null : $"No display was found at DISPLAY={display} (no X server listens there). {NoDisplayAdvice}";
        if (RemoteDisplay(display) is not { } remote)
            return $"DISPLAY={display} is not a display name (it should read like :0 or host:0). {NoDisplayAdvice}";
        // SDL would fall back to a window nobody sees; an X server that does not answer is no display.
        if (!Answers(remote.Host, remote.Port))
            return $"No display was found at DISPLAY={display} (nothing answers at {remote.Host} port {remote.Port}). {NoDisplayAdvice}";
        return null;
    }

    /// <summary>The X server of a display over the network ("host:1" listens on port 6001); null for a name that is no display.</summary>
    public static (string Host, int Port)? RemoteDisplay(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon <= 0) return null;
        var host = display[..colon];
        var number = display[(colon + 1)..].Split('.')[0];
        if (host.StartsWith('/') || number.Length == 0 || number.Length > 4 || !number.All(char.IsAsciiDigit)) return null;
        return (host.Trim('[', ']'), 6000 + int.Parse(number, System.Globalization.CultureInfo.InvariantCulture));
    }

    private static bool Answers(string host, int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            return client.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is AggregateException or System.Net.Sockets.SocketException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The socket of a local X display (":1" or ":1.0"); null for a remote or unusual one.</summary>
    public static string? LocalDisplaySocket(string display)
    {
        if (!display.StartsWith(':')) return null;
        // ":1.0" becomes "1.0", then "1", giving /tmp/.X11-unix/X1. A bare ":" leaves an empty
        // number and returns null.
        var number = display[1..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    /// <summary>
    /// Trim also removes the carriage return that a Windows line ending leaves behind.
    /// </summary>
    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();
}
