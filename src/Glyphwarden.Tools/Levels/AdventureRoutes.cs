using System.Globalization;
using System.Numerics;

namespace Glyphwarden.Tools.Levels;

/// <summary>
/// Walks the adventure as a player can: room by room from the first room's start, with the keys
/// picked up and the doors opened along each route, and reports rooms no route reaches, scrolls no
/// route collects, routes that end in a trap, and passages with no way back that are not marked
/// one-way.
/// </summary>
/// <remarks>
/// A state is the room the player is in, the room they came from (which decides where they stand),
/// the doors opened and the keys picked up so far (both stay so for good). In a state the player
/// may pick up each key they can reach, or walk past it; opening a door spends a key of its colour:
/// each is a choice of its own, so every combination a player can bring about is walked. Ankhs come back
/// on every visit: a room's ankh floors vanish in a visit only when all its ankhs can be reached
/// from where the player arrived with the floors still there. The goal is the end zone when the
/// rooms have one, else the highest-numbered room; a state from which no route reaches the goal is
/// a trap. The five-slot limit of the inventory is not modelled.
/// </remarks>
internal sealed class AdventureRoutes
{
    private readonly Dictionary<int, RoomModel> rooms;
    private readonly Dictionary<(int Room, Vector2 At, string Open, bool Floors), HashSet<int>> regions = new();

    public AdventureRoutes(IEnumerable<RoomModel> rooms) => this.rooms = rooms.ToDictionary(r => r.Number);

    private sealed record State(int Room, int From, string Doors, string Keys)
    {
        public SortedSet<string> DoorSet => Split(Doors);
        public SortedSet<string> KeySet => Split(Keys);
        private static SortedSet<string> Split(string s) => new(s.Split(',', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
    }

    private static string Join(IEnumerable<string> ids) => string.Join(",", ids.Order(StringComparer.Ordinal));

    private static string Id(RoomModel room, RoomModel.Thing thing) => $"{room.Number.ToString(CultureInfo.InvariantCulture)}:{thing.Index.ToString(CultureInfo.InvariantCulture)}";

    public List<string> Check()
    {
        var problems = new List<string>();
        if (rooms.Count == 0) return problems;
        var first = rooms.ContainsKey(1) ? 1 : rooms.Keys.Min();
        var hasEnd = rooms.Values.Any(r => r.Of(RoomModel.Kind.EndZone).Any());
        var goalRoom = rooms.Keys.Max();
        string goalName = hasEnd ? "the end zone" : $"Room{goalRoom}";

        var start = new State(first, 0, "", "");
        var index = new Dictionary<State, int> { [start] = 0 };
        var states = new List<State> { start };
        var edges = new List<List<int>> { new() };
        var goal = new List<bool> { false };
        var touchedScrolls = new HashSet<string>();
        var why = new List<string>();
        var exitsFrom = new Dictionary<(int Room, int From), HashSet<int>>();
        for (var i = 0; i < states.Count; i++)
        {
            var s = states[i];
            var room = rooms[s.Room];
            var (region, floorsStay) = Visit(room, s);
            var doors = s.DoorSet;
            var keys = s.KeySet;
            foreach (var sc in room.Of(RoomModel.Kind.Scroll).Where(t => region.Contains(t.Index))) touchedScrolls.Add(Id(room, sc));
            var locked = room.Of(RoomModel.Kind.Door).Where(d => region.Contains(d.Index) && !doors.Contains(Id(room, d))).Select(d => $"'{d.Name}'").ToList();
            why.Add((locked.Count > 0 ? $"; locked in reach: {string.Join(", ", locked)}" : "")
                + (floorsStay ? "; the ankh floors stay, as not all the ankhs can be reached from there" : ""));
            goal[i] = hasEnd ? room.Of(RoomModel.Kind.EndZone).Any(e => region.Contains(e.Index)) : s.Room == goalRoom;
            var exits = exitsFrom.TryGetValue((s.Room, s.From), out var known) ? known : exitsFrom[(s.Room, s.From)] = new HashSet<int>();
            void Link(State next)
            {
                if (!index.TryGetValue(next, out var j))
                {
                    j = states.Count;
                    index[next] = j;
                    states.Add(next);
                    edges.Add(new List<int>());
                    goal.Add(false);
                }
                edges[i].Add(j);
            }
            foreach (var exit in room.Of(RoomModel.Kind.Exit).Where(e => region.Contains(e.Index)))
            {
                exits.Add(exit.NextRoom);
                if (rooms.ContainsKey(exit.NextRoom)) Link(new State(exit.NextRoom, s.Room, Join(doors), Join(keys)));
            }
            // Picking up a key is a choice: a player may walk past it, and a route that needs it later must not trap them.
            foreach (var key in room.Of(RoomModel.Kind.Key).Where(k => region.Contains(k.Index) && !keys.Contains(Id(room, k))))
                Link(new State(s.Room, s.From, Join(doors), Join(keys.Append(Id(room, key)))));
            foreach (var door in room.Of(RoomModel.Kind.Door).Where(d => region.Contains(d.Index) && !doors.Contains(Id(room, d))))
            {
                if (InHand(keys, door.Colour) - Opened(doors, door.Colour) <= 0) continue;
                Link(new State(s.Room, s.From, Join(doors.Append(Id(room, door))), Join(keys)));
            }
        }

        // Which states can still reach the goal: back along the links from every goal state.
        var back = new List<int>[states.Count];
        for (var i = 0; i < states.Count; i++) back[i] = new List<int>();
        for (var i = 0; i < states.Count; i++)
            foreach (var j in edges[i]) back[j].Add(i);
        var canWin = new bool[states.Count];
        var queue = new Queue<int>(Enumerable.Range(0, states.Count).Where(i => goal[i]));
        foreach (var i in queue) canWin[i] = true;
        while (queue.Count > 0)
            foreach (var p in back[queue.Dequeue()])
                if (!canWin[p])
                {
                    canWin[p] = true;
                    queue.Enqueue(p);
                }

        var reached = states.Select(s => s.Room).ToHashSet();
        foreach (var room in rooms.Values.OrderBy(r => r.Number))
            if (!reached.Contains(room.Number))
                problems.Add($"{room.File}: Room{room.Number} cannot be reached from Room{first}'s start on any route");
        if (!goal.Any(g => g))
            problems.Add($"{rooms[first].File}: no route from Room{first}'s start reaches {goalName}");
        else
        {
            var reported = new HashSet<(int, int)>();
            for (var i = 0; i < states.Count && reported.Count < 5; i++)
            {
                var s = states[i];
                if (canWin[i] || !reported.Add((s.Room, s.From))) continue;
                var arrival = s.From == 0 ? "starting in" : $"entering Room{s.Room} from Room{s.From}";
                if (s.From == 0) arrival += $" Room{s.Room}";
                problems.Add($"{rooms[s.Room].File}: a trap: {arrival} {Holding(s)} leaves no route to {goalName}{why[i]}");
            }
        }
        foreach (var room in rooms.Values.OrderBy(r => r.Number))
            foreach (var sc in room.Of(RoomModel.Kind.Scroll))
                if (reached.Contains(room.Number) && !touchedScrolls.Contains(Id(room, sc)))
                    problems.Add($"{room.File}: object '{sc.Name}': no route reaches this scroll");

        // Passages: from where a player arrives from A, the way back to A must be open, unless A's exit is marked one-way.
        foreach (var ((b, a), exits) in exitsFrom.OrderBy(e => e.Key.Room).ThenBy(e => e.Key.From))
        {
            if (a == 0 || exits.Contains(a) || !rooms.TryGetValue(a, out var from)) continue;
            var ways = from.Of(RoomModel.Kind.Exit).Where(e => e.NextRoom == b).ToList();
            if (ways.Count == 0 || ways.All(e => e.OneWayExit)) continue;
            problems.Add($"{from.File}: object '{ways[0].Name}': the passage into Room{b} has no way back (from the arrival from Room{a}, Room{b}'s exit to Room{a} cannot be reached on any route); if the drop is meant, set the exit's bool property oneWay");
        }
        return problems;
    }

    private int InHand(IEnumerable<string> keys, string colour) => keys.Count(k => keyColours.TryGetValue(k, out var c) && c == colour);

    private int Opened(IEnumerable<string> doors, string colour) => doors.Count(d => doorColours.TryGetValue(d, out var c) && c == colour);

    // Colours by id, filled as rooms are visited.
    private readonly Dictionary<string, string> keyColours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> doorColours = new(StringComparer.Ordinal);

    private string Holding(State s)
    {
        var keys = s.KeySet;
        var doors = s.DoorSet;
        var hand = keyColours.Where(k => keys.Contains(k.Key)).GroupBy(k => k.Value)
            .Select(g => (Colour: g.Key, Count: g.Count() - Opened(doors, g.Key))).Where(x => x.Count > 0)
            .OrderBy(x => x.Colour, StringComparer.Ordinal).Select(x => $"{x.Count} {x.Colour}").ToList();
        return hand.Count == 0 ? "with no key" : $"holding keys {string.Join(", ", hand)}";
    }

    /// <summary>What the player can touch in a visit of the state's room, the ankh floors taken away when its ankhs allow it.</summary>
    private (HashSet<int> Region, bool FloorsStay) Visit(RoomModel room, State s)
    {
        foreach (var k in room.Of(RoomModel.Kind.Key)) keyColours[Id(room, k)] = k.Colour;
        foreach (var d in room.Of(RoomModel.Kind.Door)) doorColours[Id(room, d)] = d.Colour;
        var at = s.From != 0 && room.Arrivals.TryGetValue(s.From, out var arrival) ? arrival : room.Start;
        var prefix = $"{room.Number.ToString(CultureInfo.InvariantCulture)}:";
        var open = s.DoorSet.Where(d => d.StartsWith(prefix, StringComparison.Ordinal))
            .Select(d => int.Parse(d.AsSpan(prefix.Length), CultureInfo.InvariantCulture)).ToHashSet();
        var openKey = string.Join(",", open.Order());
        var hasFloors = room.Of(RoomModel.Kind.AnkhFloor).Any();
        var region = Region(room, at, open, openKey, hasFloors);
        var ankhs = room.Of(RoomModel.Kind.Ankh).ToList();
        if (!hasFloors) return (region, false);
        if (ankhs.All(a => region.Contains(a.Index))) return (Region(room, at, open, openKey, false), false);
        return (region, true);
    }

    private HashSet<int> Region(RoomModel room, Vector2 at, HashSet<int> open, string openKey, bool floors)
    {
        var key = (room.Number, at, openKey, floors);
        if (!regions.TryGetValue(key, out var region))
            regions[key] = region = new RoomReach(room, open, floors).Touchable(at);
        return region;
    }
}
