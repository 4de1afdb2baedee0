/*
 * Compares the music table in the game's MusicManager template with the shipped scene list and
 * room maps. It installs the content, builds the template without loading a scene, and derives the
 * expected clip name of each room from the tileset its map uses. A new or reordered scene
 * therefore fails here until the table matches.
 */
using System.Text.Json;
using Glyphwarden.Audio;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Audio;

public class MusicTemplateTests
{
    [Fact]
    public void The_games_music_table_has_the_start_music_first_and_each_room_the_music_of_its_look()
    {
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log });
        var root = GameContent.FindContentRoot();
        GameContent.Install(runtime, root);
        var built = runtime.Resources.Load<Template>("Prefabs/MusicManager").Build();
        Assert.NotNull(built.GetComponent<AudioSource>());
        var table = built.GetComponent<MusicManager>()!.levelMusicChangeArray;

        var scenes = GameContent.ReadSceneList(root);
        // Checked first to give a readable message. A longer table is accepted, and Take below
        // ignores the surplus.
        Assert.True(table.Length >= scenes.Count, $"The music table has {table.Length} entries for {scenes.Count} scenes.");
        // The scene at index 0 is the start screen and is not read as a map; later entries are
        // parsed by LevelOf.
        var expected = scenes.Select((s, i) => i == 0 ? "start" : LevelOf(Path.Combine(root, s.File)));
        Assert.Equal(expected, table.Take(scenes.Count).Select(c => c?.Name));
        // This covers the surplus entries too, so a null anywhere in the table fails.
        Assert.All(table, c => Assert.StartsWith("music/", c!.Path));
        Assert.Empty(log.Errors);
    }

    /// <summary>"level1" or "level2": the tileset a room is drawn with, which its music goes with.</summary>
    private static string LevelOf(string mapFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(mapFile));
        // A source such as "tiles/level1.json" yields "level1"; tilesets with other names are
        // ignored and repeats collapse into one.
        var levels = doc.RootElement.GetProperty("tilesets").EnumerateArray()
            .Select(t => Path.GetFileNameWithoutExtension(t.GetProperty("source").GetString() ?? ""))
            .Where(n => n.StartsWith("level", StringComparison.Ordinal))
            .Distinct()
            .ToList();
        // Fails for a room with no level tileset as well as for one that mixes two.
        return Assert.Single(levels);
    }
}
