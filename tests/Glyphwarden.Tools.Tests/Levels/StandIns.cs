using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Levels;

// The checker reads the game's components by class name and field. These stand in for them in the
// fixtures; where the game has a class of the same name, the game's own is the one built.
public sealed class Player : Component { }

public sealed class TeleportEnter : Component { public int nextRoom; }

public sealed class TeleportExit : Component { public int teleportFrom; }

public sealed class ReloadedItemState : Component
{
    public string uniqueIdentifier = "";
    public bool isItem;
    public bool isDoor;
}

public sealed class MovingFloor : Component { }

public sealed class Key : Component { }

public static class LevelFixtures
{
    public static string Root(string name)
    {
        ContentLibrary.AddComponentAssembly(typeof(Player).Assembly);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fixtures", "levels", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"tests/fixtures/levels/{name} not found");
    }
}
