/*
 * Puts the level checker on the command line and turns its findings into text and an exit code.
 * Run hands its arguments to Program.Invoke with the command name in front, and Definition builds
 * the command whose action passes the parsed options to Check. Check settles the folders, runs a
 * LevelChecker and prints: listing and problem lines go to output, the closing summary and folder
 * errors to errors.
 */
using System.CommandLine;
using Glyphwarden.Loading;

namespace Glyphwarden.Tools.Levels;

/// <summary>check-levels: loads every room headless and prints one line per problem.</summary>
public static class LevelCheckCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>0 when the level data is sound, 1 when any problem was found, 2 for a wrong command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors) => Program.Invoke(["check-levels", .. args], output, errors);

    internal static Command Definition(TextWriter output, TextWriter errors)
    {
        var content = new Option<string?>("--content") { Description = "The content folder to check (default: the repository's content/)", HelpName = "DIR" };
        var scenes = new Option<string?>("--scenes") { Description = "A folder holding another scene list to check the rooms against", HelpName = "DIR" };
        var verbose = new Option<bool>("--verbose", "-v") { Description = "Also list what every room holds, in the game's own words" };
        var routes = new Option<bool>("--routes") { Description = "Also walk every route: traps, one-way passages (always for the game's own rooms)" };
        var adventure = new Option<bool>("--adventure") { Description = "Also check the whole-game rules" };
        var command = new Command("check-levels", "Load every room headless and report level-data problems") { content, scenes, verbose, routes, adventure };
        // Options left out arrive as null or false, which Check relies on to pick its defaults;
        // the number it returns becomes the exit code.
        command.SetAction(result => Check(result.GetValue(content), result.GetValue(scenes), result.GetValue(verbose), result.GetValue(routes), result.GetValue(adventure), output, errors));
        return command;
    }

    private static int Check(string? content, string? scenes, bool verbose, bool routes, bool adventure, TextWriter output, TextWriter errors)
    {
        // The game's own rooms are always walked: the route rules hold for them (the whole-game
        // rules join once both levels are in).
        if (content == null && scenes == null) routes = true;
        // Must follow the test above, which knows the game's own rooms by content still being
        // null; filled in earlier, a plain check-levels would skip the route walk.
        content ??= GameContent.FindContentRoot();
        if (!Directory.Exists(content))
        {
            errors.WriteLine($"check-levels: the content folder '{content}' does not exist");
            return 2;
        }
        // Only a missing scene list ends in 2; one that raises a ContentException when read
        // becomes a problem line and ends in 1.
        if (scenes != null && !File.Exists(Path.Combine(scenes, GameContent.SceneListFile)))
        {
            errors.WriteLine($"check-levels: the folder '{scenes}' holds no {GameContent.SceneListFile}");
            return 2;
        }
        // Adventure alone also walks the routes, as the checker does so when either flag is set.
        var checker = new LevelChecker(content) { Routes = routes, Adventure = adventure, ScenesRoot = scenes }.Run();
        if (verbose)
            foreach (var line in checker.Listing) output.WriteLine(line);
        foreach (var problem in checker.Problems) output.WriteLine(problem);
        errors.WriteLine(checker.Problems.Count == 0
            ? "check-levels: no problems found."
            : $"check-levels: {checker.Problems.Count} problem{(checker.Problems.Count == 1 ? "" : "s")} found.");
        // Listing lines do not count: a verbose run without problems still returns 0.
        return checker.Problems.Count == 0 ? 0 : 1;
    }
}
