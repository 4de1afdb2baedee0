using System.Globalization;
using Glyphwarden.Loading.Tiled;

namespace Glyphwarden.Loading;

/// <summary>
/// What the rooms of the scene list carry about the adventure as a whole: each room's exits (where
/// they stand in the room, where they lead) and how many scrolls and diamonds lie in it. The pause
/// panel's map and the end panel's record read it; it is the resource <see cref="ResourcePath"/>.
/// </summary>
public sealed class RoomAtlas
{
    public const string ResourcePath = "Data/RoomAtlas";

    /// <summary>An exit: the room it leads to, and where it stands, as fractions of the room from its top left.</summary>
    public sealed record Exit(int NextRoom, float X, float Y);

    public sealed record Room(int Number, IReadOnlyList<Exit> Exits, int Scrolls, int Diamonds);

    public RoomAtlas(IEnumerable<Room> rooms) => Rooms = rooms.ToDictionary(r => r.Number);

    public IReadOnlyDictionary<int, Room> Rooms { get; }

    public int TotalScrolls => Rooms.Values.Sum(r => r.Scrolls);

    public int TotalDiamonds => Rooms.Values.Sum(r => r.Diamonds);

    /// <summary>Reads every room of the scene list ("RoomN"); a room that cannot be read is left out.</summary>
    public static RoomAtlas Read(ContentLibrary library)
    {
        var rooms = new List<Room>();
        foreach (var (name, file) in GameContent.ReadSceneList(library.Root))
        {
            if (!name.StartsWith("Room", StringComparison.Ordinal)
                || !int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var number)) continue;
            try
            {
                rooms.Add(Of(number, library.Map(file)));
            }
            catch (Exception e) when (e is TiledFormatException or IOException or ContentException)
            {
                library.Log?.Error($"The map of the adventure leaves out {name}: {e.Message}");
            }
        }
        return new RoomAtlas(rooms);
    }

    private static Room Of(int number, TiledMap map)
    {
        var width = Math.Max(1, map.Width * map.TileWidth);
        var height = Math.Max(1, map.Height * map.TileHeight);
        var exits = new List<Exit>();
        int scrolls = 0, diamonds = 0;
        foreach (var layer in map.Layers.SelectMany(l => l.SelfAndDescendants()).OfType<TiledObjectLayer>())
            foreach (var o in layer.Objects)
            {
                switch (o.Type)
                {
                    case "Scroll":
                        scrolls++;
                        break;
                    case "Diamond":
                        diamonds++;
                        break;
                    case "RoomExit" when o.Properties["nextRoom"] is { Kind: TiledPropertyKind.Int } next:
                        exits.Add(new Exit(Convert.ToInt32(next.Value, CultureInfo.InvariantCulture), (o.X + o.Width / 2) / width, (o.Y + o.Height / 2) / height));
                        break;
                }
            }
        return new Room(number, exits, scrolls, diamonds);
    }

    /// <summary>
    /// A place on a grid for every room reachable from room 1 (or the lowest room): each exit puts
    /// the room it leads to beside its own room on the side where the exit stands (right edge, left
    /// edge, top, bottom), in the nearest free cell that way.
    /// </summary>
    public IReadOnlyDictionary<int, (int X, int Y)> Layout()
    {
        var cells = new Dictionary<int, (int X, int Y)>();
        if (Rooms.Count == 0) return cells;
        var taken = new HashSet<(int, int)>();
        var queue = new Queue<int>();
        foreach (var start in Rooms.Keys.Order())
        {
            if (cells.ContainsKey(start)) continue;
            // A room no exit reaches starts a group of its own below what is placed.
            var origin = (0, taken.Count == 0 ? 0 : taken.Max(c => c.Item2) + 2);
            cells[start] = origin;
            taken.Add(origin);
            queue.Enqueue(start);
            while (queue.Count > 0)
            {
                var room = queue.Dequeue();
                var (x, y) = cells[room];
                foreach (var exit in Rooms[room].Exits)
                {
                    if (cells.ContainsKey(exit.NextRoom) || !Rooms.ContainsKey(exit.NextRoom)) continue;
                    var (dx, dy) = Side(exit);
                    var cell = Free(taken, x, y, dx, dy);
                    cells[exit.NextRoom] = cell;
                    taken.Add(cell);
                    queue.Enqueue(exit.NextRoom);
                }
            }
        }
        return cells;
    }

    private static (int Dx, int Dy) Side(Exit exit)
    {
        if (exit.X >= 0.8f) return (1, 0);
        if (exit.X <= 0.2f) return (-1, 0);
        if (exit.Y <= 0.25f) return (0, -1);
        if (exit.Y >= 0.75f) return (0, 1);
        var horizontal = MathF.Abs(exit.X - 0.5f) >= MathF.Abs(exit.Y - 0.5f);
        return horizontal ? (exit.X >= 0.5f ? 1 : -1, 0) : (0, exit.Y >= 0.5f ? 1 : -1);
    }

    private static (int X, int Y) Free(HashSet<(int, int)> taken, int x, int y, int dx, int dy)
    {
        for (var step = 1; step < 64; step++)
            for (var side = 0; side <= step; side++)
                foreach (var s in side == 0 ? [0] : new[] { side, -side })
                {
                    var cell = (x + dx * step + dy * s, y + dy * step + dx * s);
                    if (!taken.Contains(cell)) return cell;
                }
        return (x + dx * 64, y + dy * 64);
    }
}
