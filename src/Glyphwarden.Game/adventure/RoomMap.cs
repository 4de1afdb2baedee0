using System.Globalization;
using System.Numerics;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Adventure;

/// <summary>
/// The pause panel's map of the adventure: a box for every room of the current level visited so far, placed by the
/// rooms' own exits (<see cref="RoomAtlas.Layout"/>: left and right, up and down), a bar for every
/// passage between two of them, a short stub for a passage into a room not yet visited, and the
/// current room marked. It draws itself once, when the panel opens, inside its own rectangle.
/// </summary>
public class RoomMap : Component
{
    /// <summary>A plain rectangle, tinted by the colours below.</summary>
    private static readonly Picture plain = new("", 0, 0, 1, 1) { Name = "plain" };

    /// <summary>Largest size of one room's cell, in virtual pixels.</summary>
    public float maxCell = 28f;

    public Color roomColor = Color.FromBytes(150, 120, 80);
    public Color currentColor = Color.FromBytes(240, 200, 80);
    public Color passageColor = Color.FromBytes(110, 100, 90);
    public Color hintColor = Color.FromBytes(90, 80, 70);
    public Color numberColor = Color.FromBytes(30, 24, 20);

    /// <summary>The rooms drawn, by number, with the cell each stands in (read by tests).</summary>
    public IReadOnlyDictionary<int, (int X, int Y)> Shown { get; private set; } = new Dictionary<int, (int, int)>();

    /// <summary>The passages hinted at, as (visited room, the room not yet visited it leads to) (read by tests).</summary>
    public IReadOnlyList<(int From, int To)> Hinted { get; private set; } = [];

    /// <summary>The room marked as the current one, or 0.</summary>
    public int Current { get; private set; }

    /// <summary>Where the current room's name is written (under the map); may be unset.</summary>
    public Text? caption;

    public Color nameColor = Color.FromBytes(220, 210, 190);

    /// <summary>The names written beside the rooms, by room (read by tests).</summary>
    public IReadOnlyDictionary<int, string> Names { get; private set; } = new Dictionary<int, string>();

    protected override void OnStart()
    {
        if (Runtime.Resources.TryLoad<RoomAtlas>(RoomAtlas.ResourcePath) is not { } atlas) return;
        var visited = PlayerPrefsManager.GetVisitedRooms();
        Current = GameManager.GetCurrentRoomNumber();
        if (Current > 0 && !visited.Contains(Current)) visited.Add(Current);
        // The map is the current level's: the other level's rooms stand on the same grid, but a
        // player in the deep has no use for the sandstone rooms folded in beside them. The passage
        // between the levels stays a hint.
        if (Runtime.Resources.TryLoad<LevelDiamonds>(LevelDiamonds.ResourcePath) is { } levels && levels.LevelOf(Current) is { } level)
            visited = visited.Where(r => levels.LevelOf(r) == level).ToList();
        var layout = atlas.Layout();
        var shown = visited.Where(layout.ContainsKey).ToDictionary(r => r, r => layout[r]);
        if (shown.Count == 0) return;
        var hinted = shown.Keys.SelectMany(r => atlas.Rooms[r].Exits.Where(e => layout.ContainsKey(e.NextRoom) && !shown.ContainsKey(e.NextRoom)).Select(e => (From: r, To: e.NextRoom, Exit: e)))
            .DistinctBy(h => (h.From, h.To)).ToList();
        Hinted = hinted.Select(h => (h.From, h.To)).ToList();

        // The rooms a hint points at keep a cell of their own (undrawn), so that the stubs stay inside the map.
        var places = new Dictionary<int, (int X, int Y)>(shown);
        foreach (var h in hinted) places.TryAdd(h.To, layout[h.To]);
        var box = UiSystem.BoxOf(GameObject);
        places = Fold(places, box.Width, box.Height);
        Shown = shown.Keys.ToDictionary(r => r, r => places[r]);
        int minX = places.Values.Min(c => c.X), maxX = places.Values.Max(c => c.X);
        int minY = places.Values.Min(c => c.Y), maxY = places.Values.Max(c => c.Y);
        var cell = MathF.Min(maxCell, MathF.Min(box.Width / (maxX - minX + 1), box.Height / (maxY - minY + 1)));
        var size = cell * 0.7f;
        // Centred in the map's rectangle.
        var left = (box.Width - cell * (maxX - minX + 1)) / 2;
        var top = (box.Height - cell * (maxY - minY + 1)) / 2;
        Vector2 Centre((int X, int Y) c) => new(left + (c.X - minX + 0.5f) * cell, top + (c.Y - minY + 0.5f) * cell);
        shown = Shown.ToDictionary(p => p.Key, p => p.Value);

        var picture = plain;
        // Passages first, so that the rooms lie over their ends.
        foreach (var (room, at) in shown)
            foreach (var exit in atlas.Rooms[room].Exits)
            {
                if (exit.NextRoom <= room || !shown.TryGetValue(exit.NextRoom, out var to)) continue;
                // Straight bars only: rooms that a fold or a crowded spot put off the line get none,
                // nor does a fold's bar that would run through other rooms between its ends.
                if (to.X != at.X && to.Y != at.Y) continue;
                if (Between(places.Values, at, to)) continue;
                var a = Centre(at);
                var b = Centre(to);
                var thick = MathF.Max(2, cell / 8);
                var min = Vector2.Min(a, b) - new Vector2(thick / 2);
                var span = Vector2.Abs(b - a) + new Vector2(thick);
                Add($"Passage {room}-{exit.NextRoom}", min, span, picture, passageColor);
            }
        // An unexplored passage: a stub from the room towards where the passage leads, half a cell long.
        foreach (var (from, to, exit) in hinted)
        {
            var at = places[from];
            var there = places[to];
            var (dx, dy) = there.X == at.X || there.Y == at.Y
                ? (Math.Sign(there.X - at.X), Math.Sign(there.Y - at.Y))
                : RoomAtlas.Side(exit);
            var thick = MathF.Max(2, cell / 8);
            var a = Centre(at);
            var b = a + new Vector2(dx, dy) * (cell / 2);
            Add($"Hint {from}-{to}", Vector2.Min(a, b) - new Vector2(thick / 2), Vector2.Abs(b - a) + new Vector2(thick), picture, hintColor);
        }
        foreach (var (room, at) in shown)
        {
            var centre = Centre(at);
            var square = Add($"Room {room}", centre - new Vector2(size / 2), new Vector2(size), picture, room == Current ? currentColor : roomColor);
            var label = square.AddComponent(new Text
            {
                Value = room.ToString(CultureInfo.InvariantCulture),
                FontSize = MathF.Max(6, MathF.Min(12, size / 2)),
                Color = numberColor,
                RaycastTarget = false,
            });
            label.Alignment = TextAlignment.Center;
        }
        AddNames(shown, Centre, size, box.Width);
    }

    /// <summary>The size of the names beside the rooms; the game's font is monospaced, each letter as wide as the size.</summary>
    public const float NameSize = 8f;

    /// <summary>
    /// Writes each room's name (in the interface language) beside its box where it fits before the
    /// next room of its row or the map's edge (to the right, else to the left), and the current
    /// room's name under the map.
    /// </summary>
    private void AddNames(Dictionary<int, (int X, int Y)> shown, Func<(int X, int Y), Vector2> centre, float size, float width)
    {
        var names = Runtime.Resources.TryLoad<RoomNames>(RoomNames.ResourcePath);
        var language = LanguageDetect.GetLanguage();
        if (caption != null) caption.Value = Current > 0 ? names?.For(Current, language) ?? "" : "";
        if (names == null) return;
        var written = new Dictionary<int, string>();
        foreach (var (room, at) in shown)
        {
            if (names.For(room, language) is not { } name) continue;
            var c = centre(at);
            // To the right of the box, before the next room of its row or the map's edge; else to its left.
            var (left, right) = (c.X + size / 2 + 2, width);
            var (leftOfBox, leftEdge) = (c.X - size / 2 - 2, 0f);
            foreach (var other in shown.Values)
            {
                if (other.Y != at.Y) continue;
                if (other.X > at.X) right = MathF.Min(right, centre(other).X - size / 2 - 2);
                if (other.X < at.X) leftEdge = MathF.Max(leftEdge, centre(other).X + size / 2 + 2);
            }
            var alignment = TextAlignment.Left;
            if (name.Length * NameSize > right - left)
            {
                if (name.Length * NameSize > leftOfBox - leftEdge) continue;
                (left, right, alignment) = (leftEdge, leftOfBox, TextAlignment.Right);
            }
            var o = GameObject.Scene!.CreateObject($"Room {room} Name", GameObject);
            o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(left, c.Y - NameSize / 2 - 1), Size = new Vector2(right - left, NameSize + 2) });
            var text = o.AddComponent(new Text { Value = name, FontSize = NameSize, Color = nameColor, RaycastTarget = false });
            text.Alignment = alignment;
            written[room] = name;
        }
        Names = written;
    }

    /// <summary>
    /// A long chain of rooms folds into bands, back and forth like a snake, so that the map's cells
    /// stay as large as the rectangle allows; rooms side by side stay side by side, and the two ends
    /// of a fold stand one above the other.
    /// </summary>
    internal static Dictionary<int, (int X, int Y)> Fold(Dictionary<int, (int X, int Y)> cells, float width, float height)
    {
        int minX = cells.Values.Min(c => c.X), minY = cells.Values.Min(c => c.Y);
        var across = cells.Values.Max(c => c.X) - minX + 1;
        var tall = cells.Values.Max(c => c.Y) - minY + 1;
        var (bestFold, bestCell) = (across, 0f);
        for (var fold = across; fold >= 1; fold--)
        {
            var bands = (across + fold - 1) / fold;
            var cell = MathF.Min(width / fold, height / (bands * tall + bands - 1));
            if (cell > bestCell + 0.01f) (bestFold, bestCell) = (fold, cell);
        }
        return cells.ToDictionary(p => p.Key, p =>
        {
            var x = p.Value.X - minX;
            var band = x / bestFold;
            var column = x % bestFold;
            if (band % 2 == 1) column = bestFold - 1 - column;
            return (column, band * (tall + 1) + p.Value.Y - minY);
        });
    }

    /// <summary>Whether a cell lies on the straight line strictly between two cells.</summary>
    internal static bool Between(IEnumerable<(int X, int Y)> cells, (int X, int Y) a, (int X, int Y) b) =>
        cells.Any(c => a.X == b.X
            ? c.X == a.X && c.Y > Math.Min(a.Y, b.Y) && c.Y < Math.Max(a.Y, b.Y)
            : c.Y == a.Y && c.X > Math.Min(a.X, b.X) && c.X < Math.Max(a.X, b.X));

    private GameObject Add(string name, Vector2 at, Vector2 size, Picture? picture, Color color)
    {
        var o = GameObject.Scene!.CreateObject(name, GameObject);
        o.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = at, Size = size });
        o.AddComponent(new Image { Picture = picture, Color = color, RaycastTarget = false });
        return o;
    }
}
