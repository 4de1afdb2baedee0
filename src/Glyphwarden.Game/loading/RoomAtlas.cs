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

    /// <summary>What one room's map carries for the atlas.</summary>
    public static Room Of(int number, TiledMap map)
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

    /// <summary>
    /// The side of its room an exit stands on, as a step on the grid: the room's edge it lies
    /// nearest to (right, left, the ceiling or the floor). A shaft near a room's corner is still
    /// a way up or down: the edge it is nearest to wins.
    /// </summary>
    public static (int Dx, int Dy) Side(Exit exit)
    {
        var (right, left, top, bottom) = (1 - exit.X, exit.X, exit.Y, 1 - exit.Y);
        var nearest = MathF.Min(MathF.Min(right, left), MathF.Min(top, bottom));
        if (nearest == right) return (1, 0);
        if (nearest == left) return (-1, 0);
        return nearest == top ? (0, -1) : (0, 1);
    }

    /// <summary>
    /// The passages that do not join neighbouring cells of the grid as their sides say: an exit
    /// whose room stands elsewhere than beside it on that side (the grid does not close there), or
    /// whose way back stands on another side than the opposite one. One line each, with the room whose exit it is, lowest room first.
    /// </summary>
    public IReadOnlyList<(int Room, string Problem)> GridProblems()
    {
        var problems = new List<(int, string)>();
        var cells = Layout();
        foreach (var room in Rooms.Values.OrderBy(r => r.Number))
            foreach (var exit in room.Exits)
            {
                if (!Rooms.TryGetValue(exit.NextRoom, out var next) || !cells.TryGetValue(room.Number, out var at) || !cells.TryGetValue(next.Number, out var to)) continue;
                var (dx, dy) = Side(exit);
                if (to != (at.X + dx, at.Y + dy))
                    problems.Add((room.Number, $"Room{room.Number}'s exit to Room{next.Number} is on its {SideName((dx, dy))} side, but the grid has Room{next.Number} at {Offset(at, to)} of it"));
                foreach (var back in next.Exits.Where(e => e.NextRoom == room.Number))
                    if (Side(back) != (-dx, -dy) && room.Number < next.Number)
                        problems.Add((room.Number, $"Room{room.Number}'s exit to Room{next.Number} is on its {SideName((dx, dy))} side, but Room{next.Number}'s way back is on its {SideName(Side(back))} side, not its {SideName((-dx, -dy))} side"));
            }
        return problems;
    }

    private static string SideName((int Dx, int Dy) side) => side switch
    {
        (1, 0) => "right",
        (-1, 0) => "left",
        (0, -1) => "top",
        _ => "bottom",
    };

    private static string Offset((int X, int Y) from, (int X, int Y) to)
    {
        var (dx, dy) = (to.X - from.X, to.Y - from.Y);
        var parts = new List<string>();
        if (dx != 0) parts.Add($"{Math.Abs(dx)} {(dx > 0 ? "right" : "left")}");
        if (dy != 0) parts.Add($"{Math.Abs(dy)} {(dy > 0 ? "down" : "up")}");
        return string.Join(" and ", parts);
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
