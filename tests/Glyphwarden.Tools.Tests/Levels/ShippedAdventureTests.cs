using Glyphwarden.Tools.Levels;

namespace Glyphwarden.Tests.Levels;

/// <summary>The shipped rooms pass the route rules and the whole-game rules of the level checker.</summary>
public class ShippedAdventureTests
{
    [Fact]
    public void The_shipped_adventure_passes_the_route_and_whole_game_rules()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "Glyphwarden.sln"))) root = root.Parent!;
        var checker = new LevelChecker(Path.Combine(root.FullName, "content")) { Adventure = true }.Run();
        Assert.True(checker.Problems.Count == 0, string.Join("\n", checker.Problems));
    }
}
