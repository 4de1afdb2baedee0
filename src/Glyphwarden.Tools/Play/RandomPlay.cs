using System.Globalization;
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;

namespace Glyphwarden.Tools.Play;

/// <summary>One thing random play found wrong, with what reproduces it.</summary>
public sealed record RandomPlayFinding(string Room, int From, int Seed, float Seconds, string What)
{
    public override string ToString() =>
        $"{Room} {(From == 0 ? "from its start" : "from " + From.ToString(CultureInfo.InvariantCulture))}, seed {Seed.ToString(CultureInfo.InvariantCulture)}, " +
        $"at {Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s: {What} " +
        $"(again: random-play --room {Room} --from {From.ToString(CultureInfo.InvariantCulture)} --seed {Seed.ToString(CultureInfo.InvariantCulture)} --runs 1)";
}

/// <summary>How often random play died in a room: its deaths over the game time played there.</summary>
public sealed record RoomDanger(string Room, int Runs, double Seconds, int Deaths)
{
    /// <summary>Deaths per minute of game time played (0 when nothing was played).</summary>
    public double DeathsPerMinute => Seconds > 0 ? Deaths * 60 / Seconds : 0;
}

/// <summary>What random play found in its rooms: the findings in room and run order, and each room's danger in the order played.</summary>
public sealed record RandomPlayReport(IReadOnlyList<RandomPlayFinding> Findings, IReadOnlyList<RoomDanger> Danger);

/// <summary>
/// Plays rooms with seeded random input on the headless runner, as a restless player would: runs,
/// jumps with and without up or down held, climbs. Each run starts in its room with a fresh
/// adventure, at the scene's start or at an entry point (the runs of a room take its arrivals in
/// turn), and plays on in that room: leaving it, dying or reaching the end brings the player back to the same arrival.
/// Every death is counted, so a room's deaths per minute of such play measure how dangerous it is.
/// A run reports the first frame the character ends inside solid ground (for <see cref="InsideFrames"/> frames in a row), and the first stretch of
/// <see cref="StuckSeconds"/> in which input was held all along and the character did not move.
/// </summary>
public sealed class RandomPlay
{
    public const float StuckSeconds = 5f;

    /// <summary>How far inside a solid cell the character's box may reach: the physics' resting skin, with room to spare.</summary>
    public const float InsideTolerance = 0.05f;

    /// <summary>
    /// Frames in a row the character must end inside solid ground to be reported: a fast diagonal
    /// fall onto a block's corner can end one physics step a little inside it, which the next step
    /// resolves; a character caught in a block stays there.
    /// </summary>
    public const int InsideFrames = 3;

    /// <summary>Less movement than this in every direction over the stuck time counts as not moving.</summary>
    public const float StillDistance = 0.1f;

    private readonly string contentRoot;

    public RandomPlay(string contentRoot) => this.contentRoot = contentRoot;

    /// <summary>The rooms of the content's scene list, in order.</summary>
    public IReadOnlyList<string> Rooms() =>
        GameContent.ReadSceneList(contentRoot).Select(s => s.Name).Where(n => Levels.LevelChecker.RoomNumber(n) != null).ToList();

    /// <summary>Where a room can be entered: 0 for its start, then the room of every entry point, in scene order.</summary>
    public IReadOnlyList<int> Arrivals(string room)
    {
        using var game = new Game(contentRoot, 0);
        game.Enter(room, 0);
        var arrivals = new List<int> { 0 };
        foreach (var entry in game.Runtime.FindComponents<TeleportExit>())
            if (entry.GetTeleportFromId() > 0 && !arrivals.Contains(entry.GetTeleportFromId())) arrivals.Add(entry.GetTeleportFromId());
        return arrivals;
    }

    /// <summary>
    /// <paramref name="runs"/> runs of every room named (all rooms when none), each
    /// <paramref name="seconds"/> of game time; run k of a room uses seed <paramref name="seed"/> + k.
    /// Rooms run side by side. Findings come in room order, then run order.
    /// </summary>
    public List<RandomPlayFinding> Run(IEnumerable<string>? rooms, int runs, int seed, float seconds, int? from = null, Action<string>? progress = null) =>
        Measure(rooms, runs, seed, seconds, from, progress).Findings.ToList();

    /// <summary>As <see cref="Run"/>, with the deaths of every room beside the findings.</summary>
    public RandomPlayReport Measure(IEnumerable<string>? rooms, int runs, int seed, float seconds, int? from = null, Action<string>? progress = null)
    {
        var list = (rooms ?? Rooms()).ToList();
        var results = new List<RandomPlayFinding>[list.Count];
        var danger = new RoomDanger[list.Count];
        Parallel.For(0, list.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var room = list[i];
            var arrivals = from is { } only ? new List<int> { only } : Arrivals(room).ToList();
            var found = new List<RandomPlayFinding>();
            var deaths = 0;
            var played = 0.0;
            for (var k = 0; k < runs; k++)
            {
                var outcome = Play(room, arrivals[k % arrivals.Count], seed + k, seconds);
                if (outcome.Finding is { } finding) found.Add(finding);
                deaths += outcome.Deaths;
                played += outcome.Seconds;
            }
            results[i] = found;
            danger[i] = new RoomDanger(room, runs, played, deaths);
            progress?.Invoke($"{room}: {runs} runs from {string.Join(", ", arrivals.Select(a => a == 0 ? "start" : a.ToString(CultureInfo.InvariantCulture)))}, {found.Count} with a finding, " +
                $"{danger[i].DeathsPerMinute.ToString("0.00", CultureInfo.InvariantCulture)} deaths a minute");
        });
        return new RandomPlayReport(results.SelectMany(r => r).ToList(), danger);
    }

    /// <summary>One run; the first thing it finds wrong, or null.</summary>
    public RandomPlayFinding? RunOnce(string room, int from, int seed, float seconds) => Play(room, from, seed, seconds).Finding;

    /// <summary>What one run found (it ends at its first finding), how often the character died and how long it played.</summary>
    private readonly record struct Outcome(RandomPlayFinding? Finding, int Deaths, double Seconds);

    private Outcome Play(string room, int from, int seed, float seconds)
    {
        using var game = new Game(contentRoot, seed);
        var random = new Random(seed);
        game.Enter(room, from);
        var frames = (int)MathF.Ceiling(seconds / HeadlessRunner.FrameTime);
        var segmentLeft = 0;
        int horizontal = 0, vertical = 0;
        var window = new Queue<Vector2>();
        var insideFrames = 0;
        // The adventure's record counts every death; a fresh adventure on re-entry starts it again.
        var deaths = 0;
        var recorded = PlayerPrefsManager.GetRecordDeaths();
        for (var frame = 0; frame < frames; frame++)
        {
            var player = game.Player;
            if (segmentLeft-- <= 0 && player != null)
            {
                // A new stretch of input, 0.1 to 1 s: a run, a climb, a jump, often together.
                segmentLeft = random.Next(6, 61);
                horizontal = random.Next(3) - 1;
                vertical = random.Next(10) switch { < 5 => 0, < 8 => 1, _ => -1 };
                if (horizontal == 0 && vertical == 0 && random.Next(2) == 0) horizontal = random.Next(2) * 2 - 1;
                Hold(player, horizontal, vertical);
                if (random.Next(2) == 0) player.MobileJumpButtonPress();
            }
            else if (player != null && segmentLeft % 20 == 0 && random.Next(4) == 0) player.MobileJumpButtonPress();
            game.Runner.Step();
            var at = frame * HeadlessRunner.FrameTime;
            deaths += PlayerPrefsManager.GetRecordDeaths() - recorded;
            recorded = PlayerPrefsManager.GetRecordDeaths();
            if (game.Runtime.ActiveScene.Name != room || game.Runtime.Scenes.PendingLoad != null)
            {
                // Out through an exit, or a death's reload: back to the same arrival.
                if (game.Runtime.ActiveScene.Name != room)
                {
                    game.Enter(room, from);
                    recorded = PlayerPrefsManager.GetRecordDeaths();
                }
                window.Clear();
                segmentLeft = 0;
                continue;
            }
            player = game.Player;
            if (player is { Enabled: false })
            {
                // Halted at the end of the adventure: play the room again from the same arrival.
                game.Enter(room, from);
                recorded = PlayerPrefsManager.GetRecordDeaths();
                window.Clear();
                segmentLeft = 0;
                continue;
            }
            // A dead character stands still, its collider off, until its room is reloaded.
            if (player == null || player.GetComponent<Collider>() is not { Enabled: true })
            {
                window.Clear();
                continue;
            }
            if (game.InsideGround(player) is { } inside)
            {
                if (++insideFrames >= InsideFrames)
                    return new Outcome(new RandomPlayFinding(room, from, seed, at, $"the character ends the frame inside solid ground at {inside}"), deaths, at);
            }
            else insideFrames = 0;
            var p = player.Transform.Position;
            window.Enqueue(new Vector2(p.X, p.Y));
            if (window.Count > StuckSeconds / HeadlessRunner.FrameTime)
            {
                window.Dequeue();
                var min = new Vector2(float.MaxValue);
                var max = new Vector2(float.MinValue);
                foreach (var q in window)
                {
                    min = Vector2.Min(min, q);
                    max = Vector2.Max(max, q);
                }
                if (max.X - min.X < StillDistance && max.Y - min.Y < StillDistance)
                    return new Outcome(new RandomPlayFinding(room, from, seed, at, $"the character has not moved for {StuckSeconds} s of held input, at ({p.X.ToString("0.00", CultureInfo.InvariantCulture)}, {p.Y.ToString("0.00", CultureInfo.InvariantCulture)})"), deaths, at);
            }
        }
        return new Outcome(null, deaths, frames * HeadlessRunner.FrameTime);
    }

    private static void Hold(Glyphwarden.Player.Player player, int horizontal, int vertical)
    {
        if (horizontal < 0) player.moveLeft();
        else if (horizontal > 0) player.moveRight();
        else
        {
            player.CancelMoveLeft();
            player.CancelMoveRight();
        }
        if (vertical > 0) player.moveUp();
        else if (vertical < 0) player.moveDown();
        else
        {
            player.CancelMoveUp();
            player.CancelMoveDown();
        }
    }

    /// <summary>A headless game on the content, which begins its runs in a room.</summary>
    private sealed class Game : IDisposable
    {
        private readonly List<(TileLayerRenderer Tiles, Vector2 Origin)> ground = new();

        public Game(string contentRoot, int seed)
        {
            Runtime = new Runtime(new RuntimeOptions
            {
                Log = new Log { Capture = true, WriteToStandardError = false },
                Random = new Rng(seed),
                Prefs = new MemoryPreferenceStore(),
            });
            Runtime.MakeCurrent();
            GameContent.Install(Runtime, contentRoot);
            Runner = new HeadlessRunner(Runtime);
        }

        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }
        private Glyphwarden.Player.Player? player;

        /// <summary>The room's character (a fresh one after every reload).</summary>
        public Glyphwarden.Player.Player? Player => player is { IsDestroyed: false } ? player : player = Runtime.FindComponent<Glyphwarden.Player.Player>();

        /// <summary>Loads the room as a player arriving from room <paramref name="from"/> (0: at its start) with a fresh adventure.</summary>
        public void Enter(string room, int from)
        {
            RoomStart.Begin(Runtime, Levels.LevelChecker.RoomNumber(room) ?? 0, from, []);
            Runner.Run(2);
            player = null;
            ground.Clear();
            foreach (var tiles in Runtime.FindComponents<TileLayerRenderer>())
                if (tiles.GameObject.Layer == GameLayers.Ground && tiles.GetComponent<CompositeCollider>() is { IsTrigger: false, Enabled: true })
                    ground.Add((tiles, new Vector2(tiles.Transform.Position.X, tiles.Transform.Position.Y)));
        }

        /// <summary>Where the character's box reaches into a solid tile by more than the tolerance, as text; null when it does not.</summary>
        public string? InsideGround(Glyphwarden.Player.Player player)
        {
            if (player.GetComponent<Collider>() is not { } collider) return null;
            var b = collider.Bounds;
            foreach (var (tiles, origin) in ground)
            {
                var size = tiles.TileSize;
                var c0 = (int)MathF.Floor((b.Min.X + InsideTolerance - origin.X) / size);
                var c1 = (int)MathF.Floor((b.Max.X - InsideTolerance - origin.X) / size);
                var r0 = (int)MathF.Floor((origin.Y - (b.Max.Y - InsideTolerance)) / size);
                var r1 = (int)MathF.Floor((origin.Y - (b.Min.Y + InsideTolerance)) / size);
                for (var r = Math.Max(0, r0); r <= Math.Min(tiles.Rows - 1, r1); r++)
                    for (var c = Math.Max(0, c0); c <= Math.Min(tiles.Columns - 1, c1); c++)
                        if (tiles.Cells[r * tiles.Columns + c].Picture != null)
                            return $"({player.Transform.Position.X.ToString("0.00", CultureInfo.InvariantCulture)}, {player.Transform.Position.Y.ToString("0.00", CultureInfo.InvariantCulture)}), in cell (column {c}, row {r}) of '{tiles.GameObject.Name}'";
            }
            return null;
        }

        public void Dispose() => Runtime.Dispose();
    }
}
