using System.Globalization;
using System.Text.RegularExpressions;

namespace Glyphwarden.Tools.Play;

/// <summary>One level's rooms in the order its replay meets them, each with its danger.</summary>
public sealed record LevelCurve(string Level, IReadOnlyList<RoomDanger> Rooms)
{
    /// <summary>How many rooms make a third of the level (at least one).</summary>
    public int Third => Math.Max(1, Rooms.Count / 3);

    /// <summary>The mean deaths per minute of the level's first third of rooms.</summary>
    public double FirstThird => Rooms.Take(Third).Select(r => r.DeathsPerMinute).DefaultIfEmpty().Average();

    /// <summary>The mean deaths per minute of the level's last third of rooms.</summary>
    public double LastThird => Rooms.TakeLast(Third).Select(r => r.DeathsPerMinute).DefaultIfEmpty().Average();

    /// <summary>The place of the level's final room among its rooms by danger (1: the most dangerous).</summary>
    public int FinalRank => Rooms.Count == 0 ? 0 : 1 + Rooms.Count(r => r.DeathsPerMinute > Rooms[^1].DeathsPerMinute);

    /// <summary>The curve rises as it should: the last third at least twice as deadly as the first, and the final room among the three deadliest.</summary>
    public bool Rises => Rooms.Count > 0 && LastThird >= 2 * FirstThird && LastThird > 0 && FinalRank <= 3;
}

/// <summary>
/// The difficulty curve of the adventure: each level's rooms in the order its whole-level replay
/// (<c>replays/levelN.txt</c>) first enters them, against their deaths per minute of random play.
/// A room a later level's replay also enters (the next level's first room) belongs to that level.
/// </summary>
public static class DifficultyCurve
{
    private static readonly Regex RoomLine = new(@"^\s*(?:start|expect\s+scene)\s+(Room\d+)\b", RegexOptions.CultureInvariant);
    private static readonly Regex LevelFile = new(@"^level(\d+)\.txt$", RegexOptions.CultureInvariant);

    /// <summary>The rooms of every level replay of the content, in the order each replay first enters them.</summary>
    public static IReadOnlyList<(string Level, IReadOnlyList<string> Rooms)> LevelOrders(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "replays");
        if (!Directory.Exists(folder)) return [];
        var levels = new List<(int Number, string Level, IReadOnlyList<string> Rooms)>();
        foreach (var file in Directory.GetFiles(folder, "level*.txt"))
        {
            if (LevelFile.Match(Path.GetFileName(file)) is not { Success: true } m) continue;
            var order = new List<string>();
            foreach (var line in File.ReadLines(file))
                if (RoomLine.Match(line) is { Success: true } r && !order.Contains(r.Groups[1].Value)) order.Add(r.Groups[1].Value);
            var number = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            levels.Add((number, $"level {number}", order));
        }
        // A level's replay ends where the next begins: a room that a later level's replay enters is that level's.
        levels.Sort((a, b) => a.Number.CompareTo(b.Number));
        return levels.Select((l, i) => (l.Level, (IReadOnlyList<string>)l.Rooms.Where(r => !levels.Skip(i + 1).Any(later => later.Rooms.Contains(r))).ToList())).ToList();
    }

    /// <summary>Each level's curve from the measured rooms; rooms a replay names but nothing measured are left out.</summary>
    public static IReadOnlyList<LevelCurve> Curves(string contentRoot, IEnumerable<RoomDanger> danger)
    {
        var byRoom = danger.ToDictionary(d => d.Room);
        return LevelOrders(contentRoot)
            .Select(l => new LevelCurve(l.Level, l.Rooms.Where(byRoom.ContainsKey).Select(r => byRoom[r]).ToList()))
            .ToList();
    }

    /// <summary>The curve as lines of text: a row per room with a bar of its deaths per minute, then the thirds.</summary>
    public static IEnumerable<string> Describe(LevelCurve curve)
    {
        var f = CultureInfo.InvariantCulture;
        yield return $"{curve.Level}: {curve.Rooms.Count} rooms in the order its replay enters them (deaths a minute of random play)";
        for (var i = 0; i < curve.Rooms.Count; i++)
        {
            var r = curve.Rooms[i];
            var bar = new string('#', (int)Math.Round(Math.Min(r.DeathsPerMinute, 30) * 2));
            yield return $"  {(i + 1).ToString(f),3}. {r.Room,-7} {r.DeathsPerMinute.ToString("0.00", f),6}  {bar}";
        }
        if (curve.Rooms.Count == 0) yield break;
        var ratio = curve.FirstThird > 0 ? (curve.LastThird / curve.FirstThird).ToString("0.0", f) + " times" : "against none";
        yield return $"  first {curve.Third} rooms {curve.FirstThird.ToString("0.00", f)}, last {curve.Third} rooms {curve.LastThird.ToString("0.00", f)} ({ratio}); " +
            $"the final room {curve.Rooms[^1].Room} is number {curve.FinalRank.ToString(f)} of {curve.Rooms.Count.ToString(f)} by danger: " +
            (curve.Rises ? "the curve rises" : "the curve does not rise enough (wanted: the last third twice the first, the final room among the three deadliest)");
    }
}
