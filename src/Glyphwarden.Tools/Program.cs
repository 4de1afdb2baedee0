using System.CommandLine;
using Glyphwarden.Tools.Assets;
using Glyphwarden.Tools.Levels;
using Glyphwarden.Tools.Play;
using Glyphwarden.Tools.Release;
using Glyphwarden.Tools.Saves;

namespace Glyphwarden.Tools;

/// <summary>
/// The command-line tools: the level checker, random play, room pictures, the asset generator,
/// the release build and the store's write-fault check. Exit codes as the game's: 0 done, 1 a failure or a problem found, 2 bad usage
/// (one line on stderr).
/// </summary>
public static class Program
{
    public const int BadUsage = 2;

    public static int Main(string[] args)
    {
        // "help" was always a way in; it stays one.
        if (args is ["help", .. var rest]) args = [.. rest, "--help"];
        return Invoke(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command line with its output and errors going to the given writers.</summary>
    public static int Invoke(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            var parsed = BuildCommand(output, errors).Parse(args);
            if (parsed.Errors.Count > 0)
            {
                // Bad usage is one line and exit 2, as with the game; --help shows the rest. A word
                // that is no command says so, rather than that no command was given.
                var unknown = parsed.UnmatchedTokens.Count > 0 ? $"'{parsed.UnmatchedTokens[0]}'" : null;
                var error = parsed.Errors.FirstOrDefault(e => unknown != null && e.Message.Contains(unknown, StringComparison.Ordinal)) ?? parsed.Errors[0];
                errors.WriteLine($"{error.Message} Try --help.");
                return BadUsage;
            }
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }

    internal static RootCommand BuildCommand(TextWriter output, TextWriter errors) =>
        new("Glyphwarden's tools for level data, generated assets and releases (dotnet run --project src/Glyphwarden.Tools -- COMMAND).")
        {
            LevelCheckCommand.Definition(output, errors),
            RandomPlayCommand.Definition(output, errors),
            RoomPicturesCommand.Definition(errors),
            AssetCommands.GenerateDefinition(output, errors),
            AssetCommands.ContactSheetDefinition(output),
            RoomSheets.OverviewDefinition(output),
            ReleaseCommand.Definition(output, errors),
            WriteFaultsCommand.Definition(output, errors),
            WriteFaultsCommand.CheckDefinition(output, errors),
        };
}
