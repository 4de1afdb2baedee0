using System.Globalization;
using Glyphwarden.Loading.Tiled;

namespace Glyphwarden.Loading;

/// <summary>
/// The rooms' names in the four languages, from each room map's own properties <c>title</c>
/// (English), <c>title_pl</c>, <c>title_ru</c> and <c>title_de</c>. A room's map is read when its name
/// is first asked for (the map a room was built from is already in the library's cache). The entry
/// plate and the pause panel's map read it; it is the resource <see cref="ResourcePath"/>.
/// </summary>
public sealed class RoomNames
{
    public const string ResourcePath = "Data/RoomNames";

    /// <summary>The map property of each language's name; English has the plain one.</summary>
    public static string PropertyOf(string language) => language == "en" ? "title" : "title_" + language;

    private readonly ContentLibrary? library;
    private readonly Dictionary<int, string> files = new();
    private readonly Dictionary<int, TiledProperties> read = new();

    private RoomNames(ContentLibrary? library, Dictionary<int, string> files)
    {
        this.library = library;
        this.files = files;
    }

    /// <summary>Names given directly, by room then by property (for tests and tools).</summary>
    public RoomNames(IReadOnlyDictionary<int, IReadOnlyDictionary<string, string>> names)
    {
        foreach (var (room, byProperty) in names)
            read[room] = new TiledProperties(byProperty.Select(p => new TiledProperty(p.Key, TiledPropertyKind.String, p.Value)));
    }

    /// <summary>The rooms of the scene list ("RoomN") with their files; nothing is read yet.</summary>
    public static RoomNames Of(ContentLibrary library)
    {
        var files = new Dictionary<int, string>();
        foreach (var (name, file) in GameContent.ReadSceneList(library.Root))
            if (name.StartsWith("Room", StringComparison.Ordinal)
                && int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var number))
                files[number] = file;
        return new RoomNames(library, files);
    }

    /// <summary>
    /// The room's name in the language, or in English where the room has none in it; null when the
    /// room has no name at all (or its map cannot be read).
    /// </summary>
    public string? For(int room, string language)
    {
        var properties = PropertiesOf(room);
        return Named(properties.GetString(PropertyOf(language))) ?? Named(properties.GetString(PropertyOf("en")));
    }

    private static string? Named(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();

    private TiledProperties PropertiesOf(int room)
    {
        lock (read)
        {
            if (read.TryGetValue(room, out var known)) return known;
            var properties = TiledProperties.Empty;
            if (library != null && files.TryGetValue(room, out var file))
            {
                try
                {
                    properties = library.Map(file).Properties;
                }
                catch (Exception e) when (e is TiledFormatException or IOException or ContentException)
                {
                    library.Log?.Error($"The name of Room{room} cannot be read: {e.Message}");
                }
            }
            read[room] = properties;
            return properties;
        }
    }
}
