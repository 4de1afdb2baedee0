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
        }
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
        if (LocalDisplaySocket(display) is { } socket && !File.Exists(socket))
            return $"No display was found at DISPLAY={display} (no X server listens there). {NoDisplayAdvice}";
        return null;
    }

    /// <summary>The socket of a local X display (":1" or ":1.0"); null for a remote or unusual one.</summary>
    public static string? LocalDisplaySocket(string display)
    {
        if (!display.StartsWith(':')) return null;
        var number = display[1..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) ? $"/tmp/.X11-unix/X{number}" : null;
    }

    private static string FirstLine(string text) => text.Split('\n', 2)[0].Trim();
}
