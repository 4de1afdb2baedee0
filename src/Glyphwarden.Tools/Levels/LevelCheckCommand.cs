namespace Glyphwarden.Tools.Levels;

/// <summary>check-levels: loads every room headless and prints one line per problem.</summary>
public static class LevelCheckCommand
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("check-levels is not built yet.");
        return 1;
    }
}
