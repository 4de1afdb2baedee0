using System.Globalization;
using Glyphwarden.Loading;
using Glyphwarden.Loading.Tiled;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Menus;
using Glyphwarden.Player;
using Key = Glyphwarden.Level.Key;
using PlayerController = Glyphwarden.Player.Player;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Levels;

/// <summary>
/// Builds every scene of the scene list headless (no frame runs, so no component acts) and checks the
/// level data: the developer checks the game itself carries (unique keys, exits, darkness), and the
/// structure every room needs (exits that lead somewhere with an entry point back, markers on every
/// persisted object, one character, a camera, the interface, resources that resolve).
/// </summary>
public sealed class LevelChecker
{
    // Level objects whose state survives a reload of their room; each needs a marker with a key.
    private static readonly Type[] persisted = [typeof(Key), typeof(Doors), typeof(Scroll), typeof(Diamond), typeof(Sword), typeof(Mace), typeof(Enemy)];

    private readonly string contentRoot;
    private readonly List<string> problems = new();
    private readonly List<string> listing = new();
    private readonly Dictionary<(string Image, int X, int Y, int W, int H), bool> opaqueTiles = new();
    private readonly Dictionary<string, RgbaImage?> images = new(StringComparer.Ordinal);

    public LevelChecker(string contentRoot) => this.contentRoot = Path.GetFullPath(contentRoot);

    /// <summary>
    /// Also walk the routes through the rooms: every room reachable from the first room's start, no
    /// trap, every scroll on some route, and every passage two-way unless its exit is marked oneWay.
    /// </summary>
    public bool Routes { get; init; }

    /// <summary>
    /// The rules for the whole game, on top of <see cref="Routes"/>: the scrolls add up to 213, each
    /// mechanic appears in at least two rooms, doors of all four colours, and an end zone.
    /// </summary>
    public bool Adventure { get; init; }

    /// <summary>A folder holding a scene list and the maps it names, checked with the templates and resources of the content (for fixtures); null: the content's own.</summary>
    public string? ScenesRoot { get; init; }

    /// <summary>The sum of the scrolls' scoreValue a whole game must have: what the heads-up display shows the score out of.</summary>
    public const int TotalScore = 213;

    /// <summary>One line per problem: file, object, what is wrong.</summary>
    public IReadOnlyList<string> Problems => problems;

    /// <summary>The developer listing, with the game's own log texts.</summary>
    public IReadOnlyList<string> Listing => listing;

    private sealed record Room(string File, int Number, SceneBuilder Builder, List<GameObject> Objects, TiledMap Map)
    {
        public string Label(GameObject o) => Builder.Origins.TryGetValue(o, out var label) ? label : $"object '{o.Name}'";
    }

    public LevelChecker Run()
    {
        List<(string Name, string File)> scenes;
        try
        {
            scenes = GameContent.ReadSceneList(ScenesRoot ?? contentRoot);
        }
        catch (ContentException e)
        {
            problems.Add(e.Message);
            return this;
        }
        var log = new Log { Capture = true, WriteToStandardError = false };
        var library = new ContentLibrary(contentRoot, new ResourceStore(), log);
        GameContent.RegisterResources(library);
        CheckResources(library);
        if (!scenes.Any(s => s.Name == GameContent.StartScene))
            problems.Add($"{GameContent.SceneListFile}: the start scene '{GameContent.StartScene}' is not in the scene list");

        var rooms = new List<Room>();
        foreach (var (name, file) in scenes)
        {
            var builder = new SceneBuilder(library);
            List<GameObject> roots;
            TiledMap map;
            try
            {
                map = library.Map(ScenesRoot == null ? file : Path.GetFullPath(Path.Combine(ScenesRoot, file)));
                roots = builder.BuildMap(map);
            }
            catch (Exception e) when (e is ContentException or TiledFormatException or ResourceException)
            {
                problems.Add(e.Message);
                continue;
            }
            catch (Exception e)
            {
                // Whatever else a build throws is a problem of that scene, not the end of the check.
                problems.Add($"{file}: the scene cannot be built: {e.GetType().Name}: {e.Message}");
                continue;
            }
            foreach (var p in builder.Problems) problems.Add(p.ToString());
            var objects = roots.SelectMany(r => r.SelfAndDescendants()).ToList();
            if (RoomNumber(name) is { } number) rooms.Add(new Room(file, number, builder, objects, map));
        }

        var seenKeys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var room in rooms) CheckRoom(room, seenKeys, scenes.Select(s => s.Name).ToHashSet());
        foreach (var room in rooms) CheckCoverage(room);
        foreach (var room in rooms) CheckPassages(room, rooms);
        if (Routes || Adventure)
            problems.AddRange(new AdventureRoutes(rooms.Select(r => RoomModel.Read(r.File, r.Number, r.Objects))).Check());
        if (Adventure) CheckWholeGame(rooms);
        // What building logged (a clip an animation controller misses, say) counts too, once per text.
        foreach (var error in log.Errors)
            if (!problems.Contains(error)) problems.Add(error);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        problems.RemoveAll(p => !seen.Add(p));
        return this;
    }

    /// <summary>The number of a room scene ("Room12": 12), or null for a scene that is not a room.</summary>
    public static int? RoomNumber(string sceneName)
    {
        if (!sceneName.StartsWith("Room", StringComparison.Ordinal) || sceneName.Length == 4) return null;
        return int.TryParse(sceneName.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private void CheckResources(ContentLibrary library)
    {
        foreach (var path in library.Resources.Paths.Order(StringComparer.Ordinal).ToList())
        {
            try
            {
                var resource = library.Resources.LoadAny(path);
                if (resource is Template template) template.Build();
            }
            catch (Exception e)
            {
                problems.Add($"{path}: {e.Message}");
            }
        }
        if (!library.Resources.Contains("Prefabs/PausePanel"))
            problems.Add("templates/: the pause panel 'Prefabs/PausePanel' (templates/PausePanel.tmj or .tj) is missing");
    }

    private void CheckRoom(Room room, Dictionary<string, string> seenKeys, HashSet<string> sceneNames)
    {
        var file = room.File;
        var r = room.Number;
        foreach (var (obj, marker) in With<ReloadedItemState>(room))
        {
            var key = marker.uniqueIdentifier ?? "";
            if (key.Length == 0)
            {
                problems.Add($"{file}: {room.Label(obj)}: Identifier! {obj.Name}");
                continue;
            }
            listing.Add($"{file}: Dodaję id: {key} ({obj.Name})");
            var here = $"{file} {room.Label(obj)}";
            if (seenKeys.TryGetValue(key, out var first))
                problems.Add($"{file}: {room.Label(obj)}: the unique key '{key}' is used twice (first at {first})");
            else seenKeys[key] = here;
            if (KeyRoom(key) is not { } keyRoom)
                problems.Add($"{file}: {room.Label(obj)}: the unique key '{key}' does not begin with a room number");
            else if (keyRoom != r)
                problems.Add($"{file}: {room.Label(obj)}: ROZNY NR POKOJU - ROZNY NR ITEMU (the unique key '{key}' in room {r})");
        }
        foreach (var (obj, exit) in With<TeleportEnter>(room))
        {
            var next = exit.nextRoom;
            if (next <= 0) problems.Add($"{file}: {room.Label(obj)}: NIE MA następnego pokoju");
            listing.Add($"{file}: Teleport do: {next.ToString(CultureInfo.InvariantCulture)}");
            if (Math.Abs(next - r) > 30)
                problems.Add($"{file}: {room.Label(obj)}: ZA DUZA ROZNICA MIEDZY NR POKOJU A TELEPORTEM (room {r}, exit to {next})");
            if (next > 0 && !sceneNames.Contains("Room" + next.ToString(CultureInfo.InvariantCulture)))
                problems.Add($"{file}: {room.Label(obj)}: the exit leads to Room{next}, which is not in the scene list");
        }
        foreach (var (obj, _) in With<TeleportExit>(room))
            if (OwningExit(obj) == null)
                problems.Add($"{file}: {room.Label(obj)}: the entry point is neither on nor below a room exit");
        if (room.Objects.Any(o => o.Name == "Darkness")) listing.Add($"{file}: DARKNESS!");

        foreach (var obj in room.Objects)
        {
            if (obj.Components.FirstOrDefault(c => persisted.Any(t => t.IsInstanceOfType(c))) is { } kept && !Has<ReloadedItemState>(obj))
                problems.Add($"{file}: {room.Label(obj)}: the {kept.GetType().Name} has no ReloadedItemState marker, so it comes back after every reload");
            if (obj.Tag == "MovingFloor" && !Has<MovingFloor>(obj))
                problems.Add($"{file}: {room.Label(obj)}: tagged MovingFloor but has no MovingFloor component");
        }
        var characters = With<PlayerController>(room).Count();
        if (characters != 1) problems.Add($"{file}: the room has {characters} characters (objects with a Player component); it needs exactly one");
        if (!room.Objects.Any(o => o.GetComponent<Camera>() != null)) problems.Add($"{file}: the room has no camera");
        if (!room.Objects.Any(o => o.Name == "Canvas")) problems.Add($"{file}: the room has no object named \"Canvas\"");
        var pause = room.Objects.FirstOrDefault(o => o.Name == "Pause Button");
        if (pause == null) problems.Add($"{file}: the room has no object named \"Pause Button\"");
        else if (pause.GetComponent<Button>() == null) problems.Add($"{file}: {room.Label(pause)}: \"Pause Button\" has no Button");
    }

    /// <summary>
    /// Every cell of a room's map must be covered by an opaque tile on at least one visible tile layer:
    /// the picture extends each layer's edge cells beyond the map, and shows the clear colour (black
    /// emptiness) wherever no layer draws.
    /// </summary>
    private void CheckCoverage(Room room)
    {
        var layers = room.Objects.Select(o => o.GetComponent<TileLayerRenderer>()).OfType<TileLayerRenderer>().ToList();
        if (layers.Count == 0)
        {
            problems.Add($"{room.File}: the room has no tile layer, so nothing fills the picture around it");
            return;
        }
        // Cells of every layer on the one grid of the map (layers may be offset by whole cells).
        int Column(TileLayerRenderer l) => (int)MathF.Round(l.Transform.Position.X / l.TileSize);
        int Row(TileLayerRenderer l) => (int)MathF.Round(-l.Transform.Position.Y / l.TileSize);
        var left = layers.Min(Column);
        var top = layers.Min(Row);
        var width = layers.Max(l => Column(l) + l.Columns) - left;
        var height = layers.Max(l => Row(l) + l.Rows) - top;
        var covered = new bool[width * height];
        foreach (var layer in layers)
        {
            if (!layer.GameObject.ActiveSelf || !layer.Enabled || layer.Color.A < 1f) continue;
            var c0 = Column(layer) - left;
            var r0 = Row(layer) - top;
            for (var r = 0; r < layer.Rows; r++)
                for (var c = 0; c < layer.Columns; c++)
                    if (layer.Cells[r * layer.Columns + c].Picture is { } picture && IsOpaque(picture))
                        covered[(r0 + r) * width + c0 + c] = true;
        }
        var open = Enumerable.Range(0, covered.Length).Where(i => !covered[i]).ToList();
        if (open.Count == 0) return;
        var first = string.Join(", ", open.Take(5).Select(i => $"column {i % width}, row {i / width}"));
        problems.Add($"{room.File}: {open.Count} cell{(open.Count == 1 ? " is" : "s are")} covered by no opaque tile on any tile layer, " +
            $"so the picture shows emptiness there ({first}{(open.Count > 5 ? ", ..." : "")}); a full Background layer covers them");
    }

    /// <summary>Whether every pixel of the tile's picture is opaque (a picture that cannot be read counts as opaque: it is reported elsewhere).</summary>
    private bool IsOpaque(Picture picture)
    {
        var key = (picture.ImagePath, picture.X, picture.Y, picture.Width, picture.Height);
        if (opaqueTiles.TryGetValue(key, out var known)) return known;
        if (!images.TryGetValue(picture.ImagePath, out var image))
        {
            try
            {
                image = Png.Decode(File.ReadAllBytes(Path.Combine(contentRoot, picture.ImagePath)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                image = null;
            }
            images[picture.ImagePath] = image;
        }
        var opaque = true;
        if (image != null)
            for (var y = picture.Y; y < picture.Y + picture.Height && opaque; y++)
                for (var x = picture.X; x < picture.X + picture.Width; x++)
                {
                    if (x < 0 || y < 0 || x >= image.Width || y >= image.Height || image.Rgba[(y * image.Width + x) * 4 + 3] == 255) continue;
                    opaque = false;
                    break;
                }
        opaqueTiles[key] = opaque;
        return opaque;
    }

    private void CheckPassages(Room room, List<Room> rooms)
    {
        foreach (var (obj, exit) in With<TeleportEnter>(room))
        {
            var next = exit.nextRoom;
            var target = rooms.FirstOrDefault(x => x.Number == next);
            if (target == null) continue;
            var arrives = With<TeleportExit>(target).Any(e => OwningExit(e.Object) is { } back && back.nextRoom == room.Number);
            if (!arrives)
                problems.Add($"{room.File}: {room.Label(obj)}: Room{next} has no entry point for arrivals from room {room.Number} (an exit back to {room.Number} with a TeleportExit on or below it)");
        }
    }

    // What each mechanic the adventure teaches is recognised by.
    private static readonly (string Name, Func<GameObject, bool> Is)[] mechanics =
    [
        ("ladder", o => o.Tag == "Ladder"),
        ("ladder end platform", o => Has<LadderEndAndBeggining>(o)),
        ("rope", o => o.Tag == "Rope"),
        ("slide", o => o.Tag == "Slider"),
        ("moving floor", o => Has<MovingFloor>(o)),
        ("brick passable from below", o => Has<BrickAccessibleFromBottom>(o)),
        ("flickering platform", o => Has<AllowEnterFromBottom>(o)),
        ("key", o => Has<Key>(o)),
        ("door", o => Has<Doors>(o)),
        ("scroll", o => Has<Scroll>(o)),
        ("diamond", o => Has<Diamond>(o)),
        ("sword", o => Has<Sword>(o)),
        ("enemy", o => Has<Enemy>(o)),
        ("flame", o => Has<Flame>(o)),
        ("chain", o => Has<Chain>(o)),
        ("dark room", o => o.Name == "Darkness"),
        ("torch", o => Has<Torch>(o)),
        ("rolling skull", o => o.Components.OfType<Skull>().Any(k => k.skullType == SkullType.Rolling)),
        ("jumping skull", o => o.Components.OfType<Skull>().Any(k => k.skullType == SkullType.Jumping)),
        ("path mover", o => Has<PathMover>(o)),
        ("mace", o => Has<Mace>(o)),
        ("ankh floor", o => Has<AnkhFloorManager>(o)),
    ];

    private static bool Has<T>(GameObject o) where T : Component => o.Components.OfType<T>().Any();

    /// <summary>The rules of the whole game: they hold for the shipped adventure, not for a handful of rooms.</summary>
    private void CheckWholeGame(List<Room> rooms)
    {
        var scrolls = rooms.SelectMany(With<Scroll>).Sum(s => s.Component.scoreValue);
        if (scrolls != TotalScore)
            problems.Add($"{GameContent.SceneListFile}: the scrolls' scoreValue add up to {scrolls}, not {TotalScore} (the score the heads-up display counts to)");
        foreach (var (name, isIt) in mechanics)
        {
            var where = rooms.Where(r => r.Objects.Any(isIt)).Select(r => $"Room{r.Number}").ToList();
            if (where.Count < 2)
                problems.Add($"{GameContent.SceneListFile}: the {name} appears in {(where.Count == 0 ? "no room" : "only " + where[0])}; every mechanic appears in at least two rooms");
        }
        foreach (var side in Enum.GetValues<MovingSide>())
            if (!rooms.Any(r => With<MovingFloor>(r).Any(m => m.Component.movingSide == side)))
                problems.Add($"{GameContent.SceneListFile}: no moving floor moves {side.ToString().ToLowerInvariant()}; the adventure has them both ways");
        foreach (var colour in Enum.GetValues<DoorType>())
            if (!rooms.Any(r => With<Doors>(r).Any(d => d.Component.doorType == colour)))
                problems.Add($"{GameContent.SceneListFile}: no door is {colour}; the adventure has doors of all four colours");
        if (!rooms.Any(r => With<EndZone>(r).Any()))
            problems.Add($"{GameContent.SceneListFile}: no room has an EndZone, so the adventure never ends");
        // The rooms make one grid: every passage joins two neighbouring cells, on opposite sides, as the pause map draws them.
        var files = rooms.ToDictionary(r => r.Number, r => r.File);
        foreach (var (room, problem) in new RoomAtlas(rooms.Select(r => RoomAtlas.Of(r.Number, r.Map))).GridProblems())
            problems.Add($"{files[room]}: {problem}");
    }

    /// <summary>The number a unique key begins with, read as the game reads it: before the first "-", else before the first "_".</summary>
    public static int? KeyRoom(string key)
    {
        foreach (var separator in new[] { '-', '_' })
            if (int.TryParse(key.Split(separator)[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        return null;
    }

    private static TeleportEnter? OwningExit(GameObject entry)
    {
        for (var o = entry; o != null; o = o.Parent)
            if (o.Components.OfType<TeleportEnter>().FirstOrDefault() is { } exit) return exit;
        return null;
    }

    private static IEnumerable<(GameObject Object, T Component)> With<T>(Room room) where T : Component =>
        room.Objects.SelectMany(o => o.Components.OfType<T>().Select(c => (o, c)));
}
