using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>
/// A new adventure played through the real rooms with on-screen input only, and continued by a
/// second run of the game on the same data directory.
/// </summary>
public class AdventureReplayTests
{
    // From the start screen into Room1: a hop over the block, a jump over the pit, one onto the step
    // and one up the ledge for its scroll, then down and out on the right.
    private const string NewGame = """
        wait 0.5
        expect scene 00_Start
        click Play
        wait 0.3
        click New Game
        wait 0.5
        expect scene Room1
        expect here Scroll 1a
        press right
        wait 0.3
        jump
        wait 1.0
        jump
        wait 0.8
        jump
        wait 0.75
        jump
        wait 1.0
        expect gone Scroll 1a
        wait 2
        release right
        expect scene Room2
        """;

    // After a restart the adventure goes on in Room2: up the short ladder for the scroll on its
    // ledge, down again, and back into Room1 by its exit, where the first scroll stays taken.
    private const string Continue = """
        wait 0.5
        click Play
        wait 0.3
        click Continue
        wait 0.5
        expect scene Room2
        wait 0.1
        hold right 0.6
        hold up 0.8
        hold left 0.3
        expect gone Scroll 2a
        hold right 0.3
        hold down 0.6
        hold left 1.2
        wait 0.5
        expect scene Room1
        expect gone Scroll 1a
        """;

    [Fact]
    public void A_new_game_walks_into_Room2_and_continues_there_after_a_restart()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("new.txt"), NewGame);
        File.WriteAllText(dir.File("continue.txt"), Continue);

        var first = GameProcess.Run(["--data-dir", dir.Path, "--replay", dir.File("new.txt"), "--headless"]);
        Assert.True(first.ExitCode == 0, first.ToString());

        var second = GameProcess.Run(["--data-dir", dir.Path, "--replay", dir.File("continue.txt"), "--headless"]);
        Assert.True(second.ExitCode == 0, second.ToString());
    }
}
