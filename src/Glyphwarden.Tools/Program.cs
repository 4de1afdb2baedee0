using Glyphwarden.Tools.Assets;
using Glyphwarden.Tools.Levels;
using Glyphwarden.Tools.Play;
using Glyphwarden.Tools.Release;

namespace Glyphwarden.Tools;

/// <summary>The command-line tools: the level checker and the asset generator.</summary>
public static class Program
{
    private const string Usage = """
        Usage: dotnet run --project src/Glyphwarden.Tools -- <command> [options]

        Commands:
          check-levels [--content DIR]     load every room headless and report level-data problems
            [--routes] [--adventure]       ... and walk every route (traps, one-way passages), the whole-game rules
          random-play [--room RoomN] [--runs N] [--seed S] [--seconds 60]
                                           seeded random input in every room: stuck characters, characters in solid ground
          room-pictures OUT_DIR            a picture of every room at its start and every entry point (the game's window)
          generate-assets [--out DIR]      write every generated picture, sound and music file
          contact-sheet OUT.png            draw every picture and animation frame with its name
          release OUT_DIR [--rid RID]...   self-contained builds of the game and the ranking server, packed
        """;

    public static int Main(string[] args)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        var rest = args[1..];
        try
        {
            return args[0] switch
            {
                "check-levels" => LevelCheckCommand.Run(rest),
                "random-play" => RandomPlayCommand.Run(rest),
                "room-pictures" => RoomPicturesCommand.Run(rest),
                "generate-assets" => AssetCommands.Generate(rest),
                "contact-sheet" => AssetCommands.ContactSheet(rest),
                "release" => ReleaseCommand.Run(rest),
                _ => Unknown(args[0]),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Unknown(string command)
    {
        Console.Error.WriteLine($"Unknown command '{command}'.");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
