using System.Globalization;
using Glyphwarden.Loading.Tiled;

namespace Glyphwarden.Loading;

/// <summary>
/// The diamonds of each level, by their unique keys: a level is the rooms of the scene list drawn
/// with one tileset (the first their map names). The heads-up display's diamond counter and the
/// pause map (which shows the current level's rooms) read it; it is the resource <see cref="ResourcePath"/>.
/// </summary>
public sealed class LevelDiamonds
{
    public const string ResourcePath = "Data/LevelDiamonds";

    private static readonly IReadOnlyList<string> none = Array.Empty<string>();
    private readonly Dictionary<int, string> levelOfRoom;
    private readonly Dictionary<string, List<string>> diamondsOfLevel;

    public LevelDiamonds(Dictionary<int, string> levelOfRoom, Dictionary<string, List<string>> diamondsOfLevel)
    {
        this.levelOfRoom = levelOfRoom;
        this.diamondsOfLevel = diamondsOfLevel;
    }

    /// <summary>The unique keys of the diamonds in the level of the room (none for a room of no level).</summary>
    public IReadOnlyList<string> InLevelOf(int room) =>
        levelOfRoom.TryGetValue(room, out var level) && diamondsOfLevel.TryGetValue(level, out var keys) ? keys : none;

    /// <summary>The level a room belongs to (its tileset's path), or null for a room of no level.</summary>
    public string? LevelOf(int room) => levelOfRoom.TryGetValue(room, out var level) ? level : null;

    /// <summary>Reads every room of the scene list; a room that cannot be read is left out.</summary>
    public static LevelDiamonds Read(ContentLibrary library)
    {
        var levelOfRoom = new Dictionary<int, string>();
        var diamonds = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (name, file) in GameContent.ReadSceneList(library.Root))
        {
            if (!name.StartsWith("Room", StringComparison.Ordinal)
                || !int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) continue;
            TiledMap map;
            try
            {
                map = library.Map(file);
            }
            catch (Exception e) when (e is TiledFormatException or IOException or ContentException)
            {
                library.Log?.Error($"The diamonds of {name} are not counted: {e.Message}");
                continue;
            }
            var level = map.Tilesets.Count > 0 ? map.Tilesets[0].Tileset.Path : "";
            levelOfRoom[number] = level;
            if (!diamonds.TryGetValue(level, out var keys)) diamonds[level] = keys = new List<string>();
            foreach (var layer in map.Layers.SelectMany(l => l.SelfAndDescendants()).OfType<TiledObjectLayer>())
                foreach (var o in layer.Objects)
                    if (o.Type == "Diamond" && o.Properties.GetString("uniqueIdentifier") is { Length: > 0 } key && !keys.Contains(key))
                        keys.Add(key);
        }
        return new LevelDiamonds(levelOfRoom, diamonds);
    }
}
