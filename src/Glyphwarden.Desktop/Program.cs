/*
 * Turns the command line into one run of the game and its outcome into the process exit code. Main
 * parses the arguments with the command that BuildCommand makes, and stops there if parsing found
 * errors. Otherwise it installs the stop signals, stores them in Signals and invokes the parse
 * result, which runs the action set in BuildCommand. That action copies the parsed values into a
 * LaunchOptions and hands it to GameLauncher together with Signals, so Signals has to be set
 * before the invocation.
 */
using System.CommandLine;
using Glyphwarden.Desktop.Hosting;

namespace Glyphwarden.Desktop;

public static class Program
{
    /// <summary>The stop signals of this run, caught while the game runs.</summary>
    internal static StopSignals? Signals { get; private set; }

    public static int Main(string[] args)
    {
        // Comes before parsing because parse errors and the help text are written to the console,
        // which must be attached by then.
        Platform.WindowsConsole.AttachToParent();
        try
        {
            var parsed = BuildCommand().Parse(args);
            // Checked before Invoke, which would otherwise answer a failed parse with the
            // library's own error output and exit code. No signals are installed and no game
            // starts on this path.
            if (parsed.Errors.Count > 0)
            {
                // Bad usage is one line and exit 2, as the README says; --help shows the rest.
                Console.Error.WriteLine($"{parsed.Errors[0].Message} Try --help.");
                return LaunchOptions.BadUsage;
            }
            // Disposed on leaving the try block, after Invoke has returned its exit code, so the
            // signals cover the whole run.
            using var signals = StopSignals.Install();
            Signals = signals;
            return parsed.Invoke();
        }
        catch (Exception e)
        {
            // The last line of defence: one clear line, never a stack trace.
            Console.Error.WriteLine($"Glyphwarden stopped: {e.Message}");
            return 1;
        }
    }

    /// <summary>
    /// Building the command starts nothing; the game runs only when a parse result is invoked. A
    /// new option needs three edits: its declaration, its place in the root command's list, without
    /// which the parser does not recognise it, and its line in the LaunchOptions initializer.
    /// </summary>
    internal static RootCommand BuildCommand()
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Directory for the preferences and the log (default: the system's place for application data; a replay and --room-pictures use a temporary one, removed afterwards)", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of the start screen", HelpName = "NAME" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the window's picture as PNG after --frames frames, then exit", HelpName = "FILE" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Run this many frames, then exit (with --screenshot: then save the picture)",
            HelpName = "N",
            CustomParser = result =>
            {
                var text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
                // NumberStyles.None takes digits alone: "120" gives 120 and "0" gives 0, while
                // "-5", "+5", "1,000", " 5" and a number beyond int's range such as "3000000000"
                // reach the error below.
                if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return n;
                result.AddError($"--frames needs a whole number of frames, not '{text}'.");
                // This null never reaches the launcher, since the added error makes Main return
                // BadUsage first.
                return null;
            },
        };
        var replay = new Option<string?>("--replay") { Description = "Feed the recorded input of a replay file; exits when it ends", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Write what the player presses, with its timing, as a replay file", HelpName = "FILE" };
        // The pairing with --replay or --frames is only help text here; the parser accepts the
        // flag alone and passes it on.
        var headless = new Option<bool>("--headless") { Description = "No window and no display: a fixed 1/60 s frame (with --replay or --frames)" };
        var windowed = new Option<bool>("--windowed") { Description = "Start in a window (the default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start full screen (F11 or Alt+Enter toggles)" };
        var developer = new Option<bool>("--developer") { Description = "Turn on the developer keys" };
        var content = new Option<string?>("--content") { Description = "Play the rooms of another content folder (one holding scenes.json)", HelpName = "DIR" };
        // The environment variable is not read here: without the option the launcher receives
        // null.
        var rankingV1 = new Option<string?>("--ranking-v1") { Description = "Base address of the first-generation ranking server (or GLYPHWARDEN_RANKING_V1)", HelpName = "URL" };
        var rankingV2 = new Option<string?>("--ranking-v2") { Description = "Base address of the second-generation ranking server (or GLYPHWARDEN_RANKING_V2)", HelpName = "URL" };
        var roomPictures = new Option<string?>("--room-pictures") { Description = "Save a picture of every room at every entry point into DIR, then exit", HelpName = "DIR" };
        var blockShare = new Option<bool>("--block-share") { Description = "With --replay in the window: once a second, how much of the frame its most common 64 x 64 block covers, and the worst frames at the end" };
        var probe = new Option<string?>("--probe") { Description = "Address of the connection probe page (or GLYPHWARDEN_PROBE)", HelpName = "URL" };

        var root = new RootCommand("Glyphwarden, a room-by-room platform adventure.")
        {
            dataDir, scene, screenshot, frames, replay, record, headless, windowed, fullscreen, developer, content, rankingV1, rankingV2, probe, roomPictures, blockShare,
        };
        root.SetAction(result =>
        {
            // Options left out arrive as null, or false for the flags, so Frames tells "not given"
            // (null) from an explicit 0.
            var options = new LaunchOptions
            {
                DataDir = result.GetValue(dataDir),
                Scene = result.GetValue(scene),
                Screenshot = result.GetValue(screenshot),
                Frames = result.GetValue(frames),
                Replay = result.GetValue(replay),
                Record = result.GetValue(record),
                Headless = result.GetValue(headless),
                Windowed = result.GetValue(windowed),
                Fullscreen = result.GetValue(fullscreen),
                Developer = result.GetValue(developer),
                Content = result.GetValue(content),
                RankingV1 = result.GetValue(rankingV1),
                RankingV2 = result.GetValue(rankingV2),
                Probe = result.GetValue(probe),
                RoomPictures = result.GetValue(roomPictures),
                BlockShare = result.GetValue(blockShare),
            };
            // Signals is read when the action runs, not when the command is built, so it holds
            // what Main has just installed. The launcher's result becomes the return value of
            // Invoke and so the exit code.
            return GameLauncher.Run(options, Signals);
        });
        return root;
    }
}
