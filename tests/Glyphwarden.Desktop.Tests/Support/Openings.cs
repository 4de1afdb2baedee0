namespace Glyphwarden.Tests.Desktop.Support;

/// <summary>Replay lines that several tests begin with.</summary>
public static class Openings
{
    /// <summary>From the start screen into a new adventure in Room1.</summary>
    public const string NewGame = """
        wait 0.5
        click Play
        wait 0.3
        click New Game
        wait 0.5
        expect scene Room1

        """;
}
