using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Menus;
using Glyphwarden.Player;
using Key = Glyphwarden.Level.Key;
using PlayerController = Glyphwarden.Player.Player;

namespace Glyphwarden.Tools.Levels;

/// <summary>What a room holds that the character's way through it depends on, read from its built objects.</summary>
/// <remarks>
/// Coordinates here run down the map: X as in the world, Y = -world y, so a map cell (column c,
/// row r) covers X c..c+1 and Y r..r+1. A rectangle is (left, top, right, bottom) in those terms.
/// </remarks>
internal sealed class RoomModel
{
    public enum Kind { Exit, Key, Door, Scroll, Pickup, Ankh, AnkhFloor, EndZone, Ladder, LadderTop, Rope, Slide, OneWay, Solid }

    public sealed record Thing(int Index, Kind Kind, string Name, RectangleF Box, GameObject Object)
    {
        public int NextRoom { get; init; }
        public bool OneWayExit { get; init; }
        public string Colour { get; init; } = "";
        public int ScoreValue { get; init; }
    }

    public readonly record struct RectangleF(float Left, float Top, float Right, float Bottom)
    {
        public bool Overlaps(in RectangleF o, float margin = 0) =>
            Left < o.Right + margin && o.Left < Right + margin && Top < o.Bottom + margin && o.Top < Bottom + margin;

        public float CentreX => (Left + Right) / 2;
    }

    public required string File { get; init; }
    public required int Number { get; init; }
    public int Left { get; init; }
    public int Top { get; init; }
    public int Columns { get; init; }
    public int Rows { get; init; }
    public required bool[] Solid { get; init; }
    public List<Thing> Things { get; } = new();
    public Vector2 Start { get; init; }

    /// <summary>Where arrivals from each room are placed (the first entry point the scene lists for that room).</summary>
    public Dictionary<int, Vector2> Arrivals { get; } = new();

    public float RunSpeed { get; init; } = 8f;
    public float JumpSpeed { get; init; } = 19f;
    public float Gravity { get; init; } = 9.81f * 5.5f;
    public Vector2 Size { get; init; } = new(0.75f, 1.45f);

    public IEnumerable<Thing> Of(Kind kind) => Things.Where(t => t.Kind == kind);

    /// <summary>Whether a point lies on the map (a tile's width of margin around it).</summary>
    public bool Inside(float x, float y) => x >= Left - 1 && x <= Left + Columns + 1 && y >= Top - 1 && y <= Top + Rows + 1;

    public bool SolidCell(int c, int r)
    {
        c -= Left;
        r -= Top;
        // Beyond the map the edge cells repeat, as the picture shows them: the map's outer ring holds.
        if (Columns == 0 || Rows == 0) return false;
        c = Math.Clamp(c, 0, Columns - 1);
        r = Math.Clamp(r, 0, Rows - 1);
        return Solid[r * Columns + c];
    }

    /// <summary>Reads a room's built objects; components are recognised by their type names.</summary>
    public static RoomModel Read(string file, int number, IReadOnlyList<GameObject> objects)
    {
        var walls = new List<(TileLayerRenderer Tiles, int Column, int Row)>();
        foreach (var o in objects)
            if (o.GetComponent<TileLayerRenderer>() is { } tiles && o.Layer == GameLayers.Ground && o.GetComponent<CompositeCollider>() is { IsTrigger: false })
                walls.Add((tiles, (int)MathF.Round(o.Transform.Position.X / tiles.TileSize), (int)MathF.Round(-o.Transform.Position.Y / tiles.TileSize)));
        var allTiles = objects.Select(o => o.GetComponent<TileLayerRenderer>()).OfType<TileLayerRenderer>().ToList();
        int left = 0, top = 0, columns = 0, rows = 0;
        if (allTiles.Count > 0)
        {
            left = allTiles.Min(t => (int)MathF.Round(t.Transform.Position.X / t.TileSize));
            top = allTiles.Min(t => (int)MathF.Round(-t.Transform.Position.Y / t.TileSize));
            columns = allTiles.Max(t => (int)MathF.Round(t.Transform.Position.X / t.TileSize) + t.Columns) - left;
            rows = allTiles.Max(t => (int)MathF.Round(-t.Transform.Position.Y / t.TileSize) + t.Rows) - top;
        }
        var solid = new bool[columns * rows];
        foreach (var (tiles, c0, r0) in walls)
            for (var r = 0; r < tiles.Rows; r++)
                for (var c = 0; c < tiles.Columns; c++)
                    if (tiles.Cells[r * tiles.Columns + c].Picture != null)
                        solid[(r0 - top + r) * columns + c0 - left + c] = true;

        var start = Vector2.Zero;
        var size = new Vector2(0.75f, 1.45f);
        float run = 8, jump = 19, gravity = 9.81f * 5.5f;
        foreach (var o in objects)
        {
            if (o.Components.OfType<PlayerController>().FirstOrDefault() is not { } player) continue;
            start = Feet(o);
            if (o.GetComponent<BoxCollider>() is { } box) size = box.Size;
            if (player.runSpeed > 0) run = player.runSpeed;
            if (player.jumpSpeed > 0) jump = player.jumpSpeed;
            if (o.GetComponent<Rigidbody>() is { } body) gravity = 9.81f * body.GravityScale;
            break;
        }
        var model = new RoomModel
        {
            File = file, Number = number, Left = left, Top = top, Columns = columns, Rows = rows, Solid = solid,
            Start = start, RunSpeed = run, JumpSpeed = jump, Gravity = gravity, Size = size,
        };
        foreach (var o in objects)
        {
            bool Has<T>() where T : Component => o.Components.OfType<T>().Any();
            T Get<T>() where T : Component => o.Components.OfType<T>().First();
            if (Has<PlayerController>()) continue;
            void Add(Kind kind, Func<Thing, Thing>? set = null)
            {
                if (o.GetComponent<Collider>() is not { } collider) return;
                var b = collider.Bounds;
                var thing = new Thing(model.Things.Count, kind, o.Name, new RectangleF(b.Min.X, -b.Max.Y, b.Max.X, -b.Min.Y), o);
                model.Things.Add(set == null ? thing : set(thing));
            }
            var trigger = o.GetComponent<Collider>() is { IsTrigger: true };
            if (Has<TeleportEnter>()) Add(Kind.Exit, t => t with { NextRoom = Get<TeleportEnter>().nextRoom, OneWayExit = Get<TeleportEnter>().oneWay });
            else if (Has<Key>()) Add(Kind.Key, t => t with { Colour = Get<Key>().keyType.ToString() });
            else if (Has<Doors>()) Add(Kind.Door, t => t with { Colour = Get<Doors>().doorType.ToString() });
            else if (Has<Scroll>()) Add(Kind.Scroll, t => t with { ScoreValue = Get<Scroll>().scoreValue });
            else if (Has<Ankh>()) Add(Kind.Ankh);
            else if (Has<AnkhFloor>()) Add(Kind.AnkhFloor);
            else if (Has<EndZone>()) Add(Kind.EndZone);
            else if (Has<LadderEndAndBeggining>()) Add(Kind.LadderTop);
            else if (Has<BrickAccessibleFromBottom>() || Has<AllowEnterFromBottom>()) Add(Kind.OneWay);
            else if (Has<Diamond>() || Has<Sword>() || Has<Mace>() || Has<Torch>()) Add(Kind.Pickup);
            else if (o.GetComponent<TileLayerRenderer>() != null) continue;
            else if (trigger && o.Layer == GameLayers.Climbing) Add(Kind.Ladder);
            else if (trigger && o.Layer == GameLayers.ClimbingRope) Add(Kind.Rope);
            else if (trigger && o.Layer == GameLayers.Slider) Add(Kind.Slide);
            else if (o.GetComponent<Collider>() is { IsTrigger: false } && o.Layer == GameLayers.Ground && o.GetComponent<Rigidbody>() is not { BodyType: BodyType.Dynamic }) Add(Kind.Solid);
        }
        foreach (var o in objects)
        {
            if (!o.Components.OfType<TeleportExit>().Any()) continue;
            for (var p = o; p != null; p = p.Parent)
                if (p.Components.OfType<TeleportEnter>().FirstOrDefault() is { } exit)
                {
                    model.Arrivals.TryAdd(exit.nextRoom, Feet(o));
                    break;
                }
        }
        return model;
    }

    private static Vector2 Feet(GameObject o) => new(o.Transform.Position.X, -o.Transform.Position.Y);
}

/// <summary>
/// Where the character can get within one room: a search over the spots it can stand on or hang at,
/// linked by simulated runs, jumps, drops and climbs.
/// </summary>
/// <remarks>
/// The approximation: the character is its box moving through the map's solid cells and the room's
/// solid objects at its real run speed, jump speed and gravity, in 0.02 s steps. From every spot it
/// stands on (one per cell) it tries walking off either way, and jumps straight up, and with a
/// direction held from the start or from a later moment, for a time or to the end; ladders and ropes
/// give a spot per cell of their height, with steps off either way (ladders) or jumps off (ropes);
/// a slide takes the character to its foot. Closed doors and present ankh floors are solid; bricks and
/// flickering platforms hold from above only (a flickering platform is taken as always shown).
/// Hazards, enemies and timing are left out: the search answers what the room's shape allows, and a
/// room can be harder than it says, never easier.
/// </remarks>
internal sealed class RoomReach
{
    private const float Step = 0.02f;
    private const int MaxSteps = 150;
    private static readonly int[] Delays = [0, 5, 10, 15, 20, 25, 30, 40];

    private readonly RoomModel room;
    private readonly HashSet<int> closedDoors;
    private readonly List<RoomModel.Thing>[] solidColumns;
    private readonly HashSet<int> ladderTops;
    private readonly List<RoomModel.Thing>[] oneWayColumns;
    private readonly List<RoomModel.Thing> climbables;
    private readonly List<RoomModel.Thing> slides;
    private readonly List<RoomModel.Thing>[] touchableColumns;

    public RoomReach(RoomModel room, IReadOnlySet<int> openDoors, bool floorsPresent)
    {
        this.room = room;
        closedDoors = room.Of(RoomModel.Kind.Door).Select(d => d.Index).Where(i => !openDoors.Contains(i)).ToHashSet();
        solidColumns = ByColumn(room.Things.Where(t => t.Kind is RoomModel.Kind.Solid or RoomModel.Kind.LadderTop
            || (t.Kind == RoomModel.Kind.Door && closedDoors.Contains(t.Index))
            || (t.Kind == RoomModel.Kind.AnkhFloor && floorsPresent)));
        ladderTops = room.Of(RoomModel.Kind.LadderTop).Select(t => t.Index).ToHashSet();
        oneWayColumns = ByColumn(room.Of(RoomModel.Kind.OneWay));
        climbables = room.Things.Where(t => t.Kind is RoomModel.Kind.Ladder or RoomModel.Kind.Rope).ToList();
        slides = room.Of(RoomModel.Kind.Slide).ToList();
        touchableColumns = ByColumn(room.Things.Where(t => t.Kind is RoomModel.Kind.Exit or RoomModel.Kind.Key or RoomModel.Kind.Door or RoomModel.Kind.Scroll
            or RoomModel.Kind.Pickup or RoomModel.Kind.Ankh or RoomModel.Kind.EndZone));
    }

    /// <summary>The things (by index) the character can touch from <paramref name="from"/> (feet position).</summary>
    public HashSet<int> Touchable(Vector2 from)
    {
        var touched = new HashSet<int>();
        var seen = new HashSet<(int, int, int)>();
        // A spot is known by its cell; it keeps the x the character first reached it at (on a ledge
        // it overhangs, the cell's own middle may be in the air).
        var queue = new Queue<(int Hold, float X, int Row)>();
        void Visit(int hold, float x, float y)
        {
            // Past the map's edge a room exit has taken the character elsewhere.
            if (!room.Inside(x, y)) return;
            var row = (int)MathF.Round(y);
            if (seen.Add((hold, (int)MathF.Floor(x), row))) queue.Enqueue((hold, x, row));
        }
        // Where the character is put: it stands there, or falls from there.
        Touch(from.X, from.Y, touched);
        if (!Blocked(from.X, from.Y) && Grounded(from.X, from.Y)) Visit(-1, from.X, from.Y);
        Run(from.X, from.Y, 0, 0, 0, jump: false, exitingRope: -1, touched, Visit);
        while (queue.Count > 0)
        {
            var (hold, at, row) = queue.Dequeue();
            if (hold < 0)
            {
                var x = at;
                if (Blocked(x, row) || !Grounded(x, row)) continue;
                Touch(x, row, touched);
                foreach (var c in climbables)
                    if (Box(x, row).Overlaps(c.Box, 0.03f)) Visit(c.Index, c.Box.CentreX, row);
                Run(x, row, -1, 0, MaxSteps, jump: false, -1, touched, Visit);
                Run(x, row, 1, 0, MaxSteps, jump: false, -1, touched, Visit);
                Jumps(x, row, -1, touched, Visit);
            }
            else
            {
                var c = room.Things[hold];
                var x = c.Box.CentreX;
                // Up or down held, a ladder's end platform lets the character through.
                if (Blocked(x, row, climbing: true)) continue;
                Touch(x, row, touched);
                // Up and down the ladder or rope, a cell at a time, while the box still meets it.
                foreach (var next in new[] { row - 1, row + 1 })
                    if (next >= c.Box.Top - 0.01f && next - room.Size.Y <= c.Box.Bottom && !Blocked(x, next, climbing: true)) Visit(hold, x, next);
                if (Grounded(x, row)) Visit(-1, x, row);
                if (c.Kind == RoomModel.Kind.Ladder)
                {
                    Run(x, row, -1, 0, MaxSteps, jump: false, -1, touched, Visit);
                    Run(x, row, 1, 0, MaxSteps, jump: false, -1, touched, Visit);
                }
                else
                {
                    Jumps(x, row, hold, touched, Visit);
                    // Below its end a rope lets go, and the character falls straight down.
                    if (row > c.Box.Bottom - 0.5f) Run(x, row, 0, 0, 0, jump: false, hold, touched, Visit);
                }
            }
        }
        return touched;
    }

    private void Jumps(float x, float y, int exitingRope, HashSet<int> touched, Action<int, float, float> visit)
    {
        Run(x, y, 0, 0, 0, jump: true, exitingRope, touched, visit);
        foreach (var d in new[] { -1, 1 })
            foreach (var k in Delays)
            {
                // Held from the start for k steps (all the way when k is 0), or held from step k on.
                Run(x, y, d, 0, k == 0 ? MaxSteps : k, jump: true, exitingRope, touched, visit);
                if (k > 0) Run(x, y, d, k, MaxSteps, jump: true, exitingRope, touched, visit);
            }
    }

    /// <summary>
    /// One run of the character: direction <paramref name="d"/> held from step <paramref name="from"/>
    /// to step <paramref name="until"/>, with or without a jump at the start, until it lands, is held
    /// by a ladder or rope, or time runs out. Spots on the way are visited; touched things recorded.
    /// </summary>
    private void Run(float x, float y, int d, int from, int until, bool jump, int exitingRope, HashSet<int> touched, Action<int, float, float> visit)
    {
        var vy = jump ? -room.JumpSpeed : 0f;
        var airborne = jump || !Grounded(x, y);
        var jumping = jump;
        var slideX = float.NaN;
        var lastColumn = (int)MathF.Floor(x);
        for (var step = 0; step < MaxSteps; step++)
        {
            if (!room.Inside(x, y)) return;
            var input = step >= from && step < until ? d : 0;
            var box = Box(x, y);
            // A rope catches whenever the box meets it (but not the one just jumped off until it is left).
            var rope = Meeting(climbables, RoomModel.Kind.Rope, box);
            if (rope != null && rope.Index != exitingRope)
            {
                visit(rope.Index, rope.Box.CentreX, y);
                return;
            }
            if (exitingRope >= 0 && !box.Overlaps(room.Things[exitingRope].Box)) exitingRope = -1;
            if (exitingRope >= 0 && rope == null) exitingRope = -1;
            var onRopeStill = exitingRope >= 0 && !jumping;
            // A ladder holds the character when it is not jumping.
            var ladder = jumping ? null : Meeting(climbables, RoomModel.Kind.Ladder, box);
            if (airborne && float.IsNaN(slideX) && Meeting(slides, RoomModel.Kind.Slide, box) is { } slide) slideX = slide.Box.CentreX;
            if (!float.IsNaN(slideX))
            {
                if (Meeting(slides, RoomModel.Kind.Slide, box) == null) slideX = float.NaN;
                else
                {
                    input = 0;
                    if (!Blocked(slideX, y)) x = slideX;
                }
            }
            if (onRopeStill) input = 0;
            if (ladder != null)
            {
                vy = 0;
                visit(ladder.Index, ladder.Box.CentreX, y);
            }
            else vy += room.Gravity * Step;
            var dx = input * room.RunSpeed * Step;
            var dy = vy * Step;
            var parts = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) / 0.1f));
            var landed = false;
            for (var p = 0; p < parts; p++)
            {
                if (dx != 0 && !Blocked(x + dx / parts, y)) x += dx / parts;
                if (dy == 0) continue;
                var ny = y + dy / parts;
                if (!BlockedMoving(x, y, ny))
                {
                    y = ny;
                    continue;
                }
                if (dy > 0) landed = true;
                vy = 0;
                dy = 0;
            }
            Touch(x, y, touched);
            if (landed || (vy >= 0 && Grounded(x, y)))
            {
                if (airborne || (int)MathF.Floor(x) != lastColumn)
                {
                    visit(-1, x, y);
                    lastColumn = (int)MathF.Floor(x);
                }
                if (airborne) return;
                if (jumping) return;
                vy = 0;
            }
            else if (ladder == null) airborne = true;
            if (ladder == null && !airborne && dx == 0 && input != 0) return;
        }
    }

    private static RoomModel.Thing? Meeting(List<RoomModel.Thing> things, RoomModel.Kind kind, in RoomModel.RectangleF box)
    {
        foreach (var t in things)
            if (t.Kind == kind && box.Overlaps(t.Box)) return t;
        return null;
    }

    private void Touch(float x, float y, HashSet<int> touched)
    {
        var box = Box(x, y);
        for (var c = Column(box.Left - 0.05f); c <= Column(box.Right + 0.05f); c++)
            foreach (var t in touchableColumns[c])
                if (box.Overlaps(t.Box, t.Kind == RoomModel.Kind.Door ? 0.05f : 0f)) touched.Add(t.Index);
    }

    private RoomModel.RectangleF Box(float x, float feet) =>
        new(x - room.Size.X / 2, feet - room.Size.Y, x + room.Size.X / 2, feet);

    private bool Grounded(float x, float y) => BlockedMoving(x, y, y + 0.05f);

    /// <summary>Whether the box at (x, y) overlaps solid ground (one-way platforms not counted).</summary>
    private bool Blocked(float x, float y, bool climbing = false)
    {
        var b = Box(x, y);
        const float e = 0.002f;
        for (var r = (int)MathF.Floor(b.Top + e); r <= (int)MathF.Floor(b.Bottom - e); r++)
            for (var c = (int)MathF.Floor(b.Left + e); c <= (int)MathF.Floor(b.Right - e); c++)
                if (room.SolidCell(c, r)) return true;
        var shrunk = new RoomModel.RectangleF(b.Left + e, b.Top + e, b.Right - e, b.Bottom - e);
        for (var c = Column(b.Left); c <= Column(b.Right); c++)
            foreach (var s in solidColumns[c])
                if (shrunk.Overlaps(s.Box) && !(climbing && ladderTops.Contains(s.Index))) return true;
        return false;
    }

    /// <summary>The column bucket of an x: the map's columns, with one spare on either side for everything beyond.</summary>
    private int Column(float x) => Math.Clamp((int)MathF.Floor(x) - room.Left + 1, 0, room.Columns + 1);

    /// <summary>The things of a list by the column buckets their boxes reach into.</summary>
    private List<RoomModel.Thing>[] ByColumn(IEnumerable<RoomModel.Thing> things)
    {
        var columns = new List<RoomModel.Thing>[room.Columns + 2];
        for (var i = 0; i < columns.Length; i++) columns[i] = new List<RoomModel.Thing>();
        foreach (var t in things)
            for (var c = Column(t.Box.Left); c <= Column(t.Box.Right); c++) columns[c].Add(t);
        return columns;
    }

    /// <summary>Whether moving the feet from <paramref name="y"/> to <paramref name="ny"/> meets ground, one-way platforms from above included.</summary>
    private bool BlockedMoving(float x, float y, float ny)
    {
        if (Blocked(x, ny)) return true;
        if (ny <= y) return false;
        var b = Box(x, ny);
        for (var c = Column(b.Left); c <= Column(b.Right); c++)
            foreach (var o in oneWayColumns[c])
                if (y <= o.Box.Top + 0.002f && ny > o.Box.Top && b.Left < o.Box.Right && o.Box.Left < b.Right) return true;
        return false;
    }
}
