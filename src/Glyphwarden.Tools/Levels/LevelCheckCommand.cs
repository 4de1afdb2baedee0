using Glyphwarden.Content;

namespace Glyphwarden.Tools.Levels;

/// <summary>check-levels: loads every room headless and prints one line per problem.</summary>
public static class LevelCheckCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>0 when the level data is sound, 1 when any problem was found, 2 for a wrong command line.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        string? content = null;
        string? scenes = null;
        var verbose = false;
        var routes = false;
        var adventure = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--scenes" when i + 1 < args.Length:
                    scenes = args[++i];
                    break;
                case "--verbose" or "-v":
                    verbose = true;
                    break;
                case "--routes":
                    routes = true;
                    break;
                case "--adventure":
                    adventure = true;
                    break;
                default:
                    errors.WriteLine($"check-levels: unknown option '{args[i]}'. Usage: check-levels [--content DIR] [--scenes DIR] [--routes] [--adventure] [--verbose]");
                    return 2;
            }
        }
        content ??= GameContent.FindContentRoot();
        if (!Directory.Exists(content))
        {
            errors.WriteLine($"check-levels: the content folder '{content}' does not exist");
            return 2;
        }
        if (scenes != null && !File.Exists(Path.Combine(scenes, GameContent.SceneListFile)))
        {
            errors.WriteLine($"check-levels: the folder '{scenes}' holds no {GameContent.SceneListFile}");
            return 2;
        }
        var checker = new LevelChecker(content) { Routes = routes, Adventure = adventure, ScenesRoot = scenes }.Run();
        if (verbose)
            foreach (var line in checker.Listing) output.WriteLine(line);
        foreach (var problem in checker.Problems) output.WriteLine(problem);
        errors.WriteLine(checker.Problems.Count == 0
            ? "check-levels: no problems found."
            : $"check-levels: {checker.Problems.Count} problem{(checker.Problems.Count == 1 ? "" : "s")} found.");
        return checker.Problems.Count == 0 ? 0 : 1;
    }
}
