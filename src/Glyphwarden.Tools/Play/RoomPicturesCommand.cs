/*
 * Has the desktop game draw the room pictures as a child process and can then join the start
 * pictures into one sheet. Run goes through Program.Invoke to the action set in Definition, which
 * calls Draw first and builds the sheet only after Draw returned 0, because the sheet is made from
 * the folder the game has filled. Draw locates the project with DesktopProject, chooses how to get
 * a display, waits for the game and hands back its exit code.
 */
using System.CommandLine;
using System.Diagnostics;
using Glyphwarden.Loading;

namespace Glyphwarden.Tools.Play;

/// <summary>
/// room-pictures OUT_DIR: a picture of every room at its start and at every entry point, for review.
/// The game's own window draws them (its --room-pictures), under a virtual display when this machine
/// has none; the adventure it plays is kept in a scratch data folder, never the player's.
/// </summary>
public static class RoomPicturesCommand
{
    public static int Run(string[] args) => Run(args, Console.Error);

    public static int Run(string[] args, TextWriter errors) => Program.Invoke(["room-pictures", .. args], Console.Out, errors);

    internal static Command Definition(TextWriter errors)
    {
        var folder = new Argument<string>("OUT_DIR") { Description = "The folder the pictures go into" };
        var sheet = new Option<string?>("--sheet") { Description = "Also write a sheet of every room's start, each a quarter size and named, to this PNG file", HelpName = "FILE" };
        var command = new Command("room-pictures", "A picture of every room at its start and every entry point (the game's window), and how much of each its most common 64 x 64 block covers") { folder, sheet };
        command.SetAction(result =>
        {
            var code = Draw(result.GetValue(folder)!, errors);
            if (code != 0 || result.GetValue(sheet) is not { } file) return code;
            // Drawing may succeed and still leave no start picture to join; that ends in 1, with
            // the other pictures kept.
            if (Assets.RoomSheets.StartSheet(Path.GetFullPath(result.GetValue(folder)!)) is not { } image)
            {
                errors.WriteLine("room-pictures: no room's start picture was written, so there is no sheet.");
                return 1;
            }
            Assets.RoomSheets.Write(file, image);
            errors.WriteLine($"room-pictures: the sheet of every room's start is {file} ({image.Width} x {image.Height}).");
            return 0;
        });
        return command;
    }

    private static int Draw(string folder, TextWriter errors)
    {
        // Made absolute so that the child process writes to the same folder whatever directory it
        // works in.
        var output = Path.GetFullPath(folder);
        var project = DesktopProject();
        if (project == null)
        {
            errors.WriteLine("room-pictures: src/Glyphwarden.Desktop was not found above the content folder; run it from the repository.");
            return 2;
        }
        // A new name per call keeps two runs at once from sharing an adventure. The finally block
        // below removes the folder.
        var data = Path.Combine(Path.GetTempPath(), $"glyphwarden-room-pictures-{Guid.NewGuid():N}");
        var start = new ProcessStartInfo { UseShellExecute = false };
        // One non-empty variable is enough to start dotnet directly. Otherwise the command becomes
        // "xvfb-run -a dotnet run ...", where -a picks a free display number; these leading
        // arguments must be added before the shared ones below.
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (display) start.FileName = "dotnet";
        else if (OnPath("xvfb-run") is { } xvfb)
        {
            start.FileName = xvfb;
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("dotnet");
        }
        else
        {
            errors.WriteLine("room-pictures: there is no display and no xvfb-run (Debian's xvfb package) to make one.");
            return 1;
        }
        // The bare "--" ends the options of dotnet run; what follows it reaches the game.
        foreach (var a in new[] { "run", "--project", project, "--", "--data-dir", data, "--room-pictures", output }) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
            process.WaitForExit();
            if (process.ExitCode == 0) errors.WriteLine($"room-pictures: the pictures are in {output}.");
            return process.ExitCode;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            errors.WriteLine($"room-pictures: the game cannot be run: {e.Message}");
            return 1;
        }
        finally
        {
            // If the game never created the folder, Delete throws DirectoryNotFoundException,
            // which is an IOException, so that case passes quietly. A failed cleanup does not
            // change the exit code.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static string? DesktopProject()
    {
        // Climbs from the content folder itself to the file system's root and takes the nearest
        // match: for /repo/content it tries /repo/content/src, then /repo/src. Null means that no
        // level had the project.
        for (var dir = new DirectoryInfo(GameContent.FindContentRoot()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Glyphwarden.Desktop", "Glyphwarden.Desktop.csproj");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Empty PATH entries are dropped because joining one with the program gives a bare name, which
    /// File.Exists would look up in the current directory. The first folder holding the file wins,
    /// as PATH order demands.
    /// </summary>
    private static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
