using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Replays;

/// <summary>
/// A new adventure played through the real rooms with on-screen input only, and continued by a
/// second run of the game on the same data directory.
/// </summary>
public class AdventureReplayTests
{
    // From the start screen into Room1: over the two flames, up the middle ladder, a jump onto the
    // white key's ledge, the key, then right off the ledge, through the white door and out.
    private const string NewGame = """
        wait 0.5
        expect scene 00_Start
        click Play
        wait 0.3
        click New Game
        wait 0.5
        expect scene Room1
        expect here Key White
        hold right 0.75
        press right
        jump
        wait 1.25
        release right
        hold up 1.6
        hold left 0.3
        press left
        jump
        wait 0.5
        release left
        hold left 0.3
        expect gone Key White
        hold right 3.5
        wait 1
        expect scene Room2
        """;

    // After a restart the adventure goes on in Room2: up the ladder to the ledge under the ceiling
    // for the blue key and the sword, down the slide, and back into Room1 by its exit, where the
    // white key stays taken.
    private const string Continue = """
        wait 0.5
        click Play
        wait 0.3
        click Continue
        wait 0.5
        expect scene Room2
        wait 0.1
        hold up 2.5
        hold right 0.35
        expect gone Key Blue
        expect gone Sword
        wait 2
        hold left 1.0
        wait 0.5
        expect scene Room1
        expect gone Key White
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
