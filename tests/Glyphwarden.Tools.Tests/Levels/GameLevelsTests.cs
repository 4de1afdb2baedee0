/*
 * Runs the level checker with its route rules over the repository's own content folder and expects
 * no problems.
 */
using Glyphwarden.Tools.Levels;

namespace Glyphwarden.Tests.Levels;

public class GameLevelsTests
{
    [Fact]
    public void The_games_own_levels_have_no_problems_and_no_trap()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Glyphwarden.sln"))) root = root.Parent!;
        var checker = new LevelChecker(Path.Combine(root.FullName, "content")) { Routes = true }.Run();
        Assert.True(checker.Problems.Count == 0, string.Join("\n", checker.Problems));
        // This line shows that Room1 was really read, so the empty problem list does not come from
        // checking nothing.
        Assert.Contains(checker.Listing, l => l.StartsWith("rooms/Room1.tmj: Teleport do: 2", StringComparison.Ordinal));
    }
}
