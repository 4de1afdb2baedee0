/*
 * Measures what the game costs in bytes and time and turns the results into budget rows, whose
 * verdicts the report's summary counts. PerformanceReport calls one public method per section and
 * hands it a ReportWriter; sections marked as isolated run in a child process, whose printed
 * tables are read back in. A section writes its heading, sets up its benchmark, measures, writes
 * rows and cleans up, so measurements must come before the cleanup. Allocation figures subtract
 * what PhysicsProbe's running counters gained over the same frames. The developer overlay section
 * instead starts this program again for each sample and parses the single number that
 * DeveloperFrame prints.
 */
using System.Globalization;
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Bench.Report;

/// <summary>The report's own sections: each runs its benchmarks beside their anchors and writes the figures.</summary>
internal static class Sections
{
    /// <summary>
    /// Frames run and thrown away after a scene is loaded, so that one-off work of loading and
    /// starting stays out of the counted frames.
    /// </summary>
    private const int SettleFrames = 600;
    /// <summary>
    /// Both the number of frames counted and the divisor that makes a per-frame figure, in the
    /// headless and the window section alike; the headings' text quotes it too.
    /// </summary>
    private const int CountedFrames = 600;

    /// <summary>Bytes and time of steady headless frames of every shipped scene, ours and Aether's apart.</summary>
    public static void FrameAllocations(ReportWriter w)
    {
        w.Heading("Garbage per frame, headless");
        w.Text($"Each scene of content/scenes.json, loaded from the start screen, left {SettleFrames} frames to settle, then {CountedFrames} frames counted with GC.GetAllocatedBytesForCurrentThread. Aether's own allocations (inside its step and ray queries) are counted apart and are not ours. The suite checks the same (tests/Glyphwarden.Game.Tests/Performance).");
        var root = GameContent.FindContentRoot();
        foreach (var (scene, _) in GameContent.ReadSceneList(root))
        {
            // A new runtime for each scene, seeded alike, so that no scene inherits objects or
            // random state from the one measured before it.
            using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false }, Random = new Rng(3) });
            GameContent.Install(runtime, root);
            var runner = new HeadlessRunner(runtime);
            // The start screen comes first and gets two frames before the scene under test
            // replaces it. When the start screen is itself under test it is not loaded a second
            // time.
            runtime.Scenes.LoadScene(GameContent.StartScene);
            runner.Run(2);
            if (scene != GameContent.StartScene) runtime.Scenes.LoadScene(scene);
            runner.Run(SettleFrames);
            // The probe's counter keeps running through loading and settling, so it is read on
            // both sides of the counted frames and only the difference is used.
            var aetherBefore = PhysicsProbe.Of(runtime).AetherAllocatedBytes;
            var total = Timing.Bytes(() => runtime.Frame(HeadlessRunner.FrameTime), CountedFrames);
            var aether = PhysicsProbe.Of(runtime).AetherAllocatedBytes - aetherBefore;
            // The budget is zero, so one stray allocation in the whole run misses it. 24 bytes
            // over 600 frames are 0.04 a frame, which the B format prints as "0 B" while the
            // verdict is still "no".
            w.Limit($"{scene}: our bytes per steady frame", (total - aether) / (double)CountedFrames, "B", 0, $"Aether {ReportWriter.Format(aether / (double)CountedFrames, "B")}");
            // Timing.Time gives milliseconds, hence the factor of 1000 for a figure in µs. Taken
            // after the byte count, so that its frames do not enter the counted ones.
            w.Figure($"{scene}: time per steady frame", Timing.Time(() => runtime.Frame(HeadlessRunner.FrameTime), 60) * 1000, "µs");
        }

        // A made-up load beside the shipped scenes. Nothing is subtracted here: all the bytes of a
        // call are held to the zero budget.
        var frame = new FrameBenchmark();
        frame.Setup();
        w.Limit("1,000 objects, 100 waiting routines: bytes per frame", Timing.BytesPerCall(frame.Frame, 600), "B", 0);
        w.Figure("1,000 objects, 100 waiting routines: time per frame", Timing.Time(frame.Frame, 200) * 1000, "µs");
        frame.Cleanup();
    }

    /// <summary>Bytes of the window's steady frames (devices, frame, drawing) in every shipped scene.</summary>
    public static void WindowAllocations(ReportWriter w)
    {
        w.Heading("Garbage per frame, in the window");
        // Without a display the section ends here, after HasDisplay has written a missed row in
        // place of the measurements.
        if (!HasDisplay(w, "window bytes per frame")) return;
        w.Text($"The window's frame as the game runs it (reading the devices, the runtime's frame, the frame drawer) on a real GL device, {CountedFrames} steady frames per scene. Aether's bytes and the first load of a picture that only now comes into view are counted apart. The suite checks the same under Xvfb (tests/Glyphwarden.Desktop.Tests/Drawing).");
        // The order of these declarations matters: they are disposed in reverse, so the drawer
        // goes before the fonts and textures it uses, and the game that owns the window is closed
        // last.
        var (game, device) = BenchDevice.Create();
        using var _ = BenchDevice.Closing(game);
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log, Random = new Rng(3) });
        var root = GameContent.FindContentRoot();
        GameContent.Install(runtime, root);
        using var textures = new TextureCache(device, root, log);
        var loadProbe = TextureProbe.Of(textures);
        using var fonts = new FontBook(root, log);
        using var drawer = new FrameDrawer(device, textures, fonts);
        var devices = new DeviceInput(runtime, new ControlRouter(runtime));
        // Must be fitted to the same 1280 by 720 that the drawer is given below, or pointer
        // positions and picture would disagree.
        var screen = VirtualScreen.Fit(1280, 720);
        // The delegate and the key list are made once, outside the measured frame; made inside it,
        // they would be counted as bytes of the game.
        Func<Vector2, Vector2?> toVirtual = p => screen.ToVirtual(p);
        var presses = new List<Keys>();
        void Frame()
        {
            // Input is applied before the runtime's frame and the drawing follows it, so each
            // picture shows the state that this frame's input led to.
            devices.Apply(DeviceInput.Read(null, presses), toVirtual);
            runtime.Frame(HeadlessRunner.FrameTime);
            drawer.Draw(runtime, 1280, 720, null);
        }
        // One runtime, device and texture cache serve all the scenes in turn, unlike the headless
        // section, so a picture loaded for one scene may already be there for the next.
        foreach (var (scene, _) in GameContent.ReadSceneList(root))
        {
            runtime.Scenes.LoadScene(scene);
            // Settling needs no drawing, so these frames run the runtime alone. The ten whole
            // frames after them let input and drawing do their first-time work before counting
            // begins.
            for (var i = 0; i < SettleFrames; i++) runtime.Frame(HeadlessRunner.FrameTime);
            for (var i = 0; i < 10; i++) Frame();
            var aetherBefore = PhysicsProbe.Of(runtime).AetherAllocatedBytes;
            // Loads of pictures are tallied apart because an object can come into view only during
            // the counted frames, and its texture is then loaded there.
            var loadsBefore = loadProbe.LoadAllocatedBytes;
            // Whole bytes until the end: shares of a frame in fractions would leave a rounding error as "ours".
            var total = Timing.Bytes(Frame, CountedFrames);
            var aether = PhysicsProbe.Of(runtime).AetherAllocatedBytes - aetherBefore;
            var loads = loadProbe.LoadAllocatedBytes - loadsBefore;
            // Total less Aether less loads is taken in whole bytes and divided last: 6,000 less
            // 4,800 less 1,200 leaves exactly 0, which the zero budget demands.
            w.Limit($"{scene}: our bytes per window frame", (total - aether - loads) / (double)CountedFrames, "B", 0,
                $"Aether {ReportWriter.Format(aether / (double)CountedFrames, "B")}, first picture loads {ReportWriter.Format(loads / (double)CountedFrames, "B")}");
        }
    }

    /// <summary>Costs that must grow no faster than the work: hazards at 10 and 100, the stress room, moving floors.</summary>
    public static void LinearCosts(ReportWriter w)
    {
        w.Heading("Costs that grow linearly");
        w.Text("A frame of the hazard room (enemies flickering, flames on paths, skulls, chains, pickups; one column of each kind to a walled cell, so that the long room is ten times the short one's neighbourhood) with 100 of each against the same room with 10: ten times the objects may cost at most eleven times the frame. The stress room holds 1,000 active level objects (flames, chains, moving floors under the character, pickups).");
        // Both rooms are alive at once, since the comparison switches between them batch by batch.
        var small = new HazardFrameBenchmark { Objects = 10 };
        var large = new HazardFrameBenchmark { Objects = 100 };
        small.Setup();
        large.Setup();
        // Two seconds of both first, frame for frame, as for the physics step: timed before the
        // runtime has compiled its code fully, the ratio went anywhere from 8.7 to 12.1.
        var warm = System.Diagnostics.Stopwatch.StartNew();
        // The rooms take turns within the loop, so both have run the same number of frames when it
        // ends, however much longer the large one's take.
        while (warm.Elapsed.TotalSeconds < 2)
        {
            large.Frame();
            small.Frame();
        }
        // 50 frames to a batch and 21 rounds; the results are already in µs, unlike those of
        // Timing.Compare.
        var (t100, t10, step100, step10, move100, move10) = CompareWithStep(large, small, 50, 21);
        // This row alone holds the growth to a budget: 110 µs against 10 µs gives 11.00 and is
        // met. The rows that split the frame pass null for the verdict and do not count in the
        // summary.
        w.Ratio("Hazard frame, 100 of each against 10", t100, t10, "µs", 11);
        w.Row("Hazard frame: Aether's own step, 100 against 10", ReportWriter.Format(step100, "µs"), ReportWriter.Format(step10, "µs"), $"{step100 / step10:0.00}", "—", null);
        w.Row("Hazard frame: Aether moving the bodies the game placed, 100 against 10", ReportWriter.Format(move100, "µs"), ReportWriter.Format(move10, "µs"), $"{move100 / move10:0.00}", "—", null);
        // What is left when Aether's two parts are taken from the frame. It is a difference of
        // medians, each found on its own, so the three terms need not come from the same round.
        var rest100 = t100 - step100 - move100;
        var rest10 = t10 - step10 - move10;
        w.Row("Hazard frame: the rest of the frame, 100 against 10", ReportWriter.Format(rest100, "µs"), ReportWriter.Format(rest10, "µs"), $"{rest100 / rest10:0.00}", "—", null);
        // Repeats the budget given to the ratio above; change both together, or the explanation
        // appears without a miss or stays away from one. Its figures are fixed text and do not
        // follow the run just made.
        if (t100 > 11 * t10)
            w.Text("The frame is split above into Aether's own step (the solver, the contacts between touching objects), Aether moving the bodies that the game placed (the flames on their paths: 126 moves a frame in the long room against 12.6, each a teleport that updates Aether's broad-phase tree and looks for new contacts at once, of logarithmic cost in the number of bodies) and the rest (our objects and our physics layer). Aether's two parts grew by 10.9 to 11.3 and by 13.6 to 13.7 times, the rest by 11.0 to 11.7 times in this session's runs; no part of the rest walks more than its own objects each frame (the lookups of the character, the ankhs and the camera are kept), and where the rest's last few per cent beyond ten times go was not found. Before the two seconds of warm-up the ratio went anywhere from 8.7 to 12.1 between runs; after it, 11.4 to 11.7. Before the cells, the long room's skulls rolled free along it, met and gathered in heaps that the short room never has.");
        // Runs the large room for further frames, so it has to come before the cleanup and after
        // the timing.
        w.Limit("Hazard frame, 100 of each: our bytes per frame", OurBytes(large.Runtime, large.Frame), "B", 0);
        small.Cleanup();
        large.Cleanup();

        var stress = new StressRoomBenchmark();
        stress.Setup();
        // Counted from the room once it is set up, so the figure's name states the number really
        // active.
        var active = stress.ActiveLevelObjects();
        // Held to an absolute millisecond a frame, as there is no smaller room beside it to form a
        // ratio.
        w.Limit($"Stress room of {active:N0} active level objects: headless frame", Timing.Time(stress.Frame, 20), "ms", 1);
        w.Limit("Stress room: our bytes per frame", OurBytes(stress.Runtime, stress.Frame), "B", 0);
        stress.Cleanup();

        // The same character frame with and without the floors, so the gap between the two times
        // is what the floors add.
        var floors = new PlayerFrameBenchmark { MovingFloors = 10 };
        var none = new PlayerFrameBenchmark { MovingFloors = 0 };
        floors.Setup();
        none.Setup();
        var (tf, tn) = Timing.Compare(floors.Frame, none.Frame, 100);
        // The time is shown for the record only; the bytes in the next row are what the budget
        // judges.
        w.Figure("Character frame with 10 moving floors below it", tf * 1000, "µs", ReportWriter.Format(tn * 1000, "µs") + " without");
        w.Limit("Character frame with 10 moving floors: our bytes per frame", OurBytes(floors.Runtime, floors.Frame), "B", 0);
        floors.Cleanup();
        none.Cleanup();
    }

    /// <summary>
    /// Frame times of two rooms in alternating batches, as <see cref="Timing.Compare"/>, with the part
    /// of each frame spent in Aether's own step: medians over the rounds, in microseconds a frame.
    /// </summary>
    private static (double Large, double Small, double LargeStep, double SmallStep, double LargeMove, double SmallMove) CompareWithStep(RoomFrameBenchmark large, RoomFrameBenchmark small, int batch, int rounds)
    {
        // Index 0 is the large room and 1 the small one in all three arrays, matching the order of
        // the rooms array; the returned tuple relies on it.
        var total = new[] { new double[rounds], new double[rounds] };
        var step = new[] { new double[rounds], new double[rounds] };
        var move = new[] { new double[rounds], new double[rounds] };
        var rooms = new[] { large, small };
        // Switched on before the batches, because the move ticks are read from the same probe
        // below. It is not switched off again here.
        foreach (var room in rooms) PhysicsProbe.Of(room.Runtime).CountMoves = true;
        // One batch of each room goes untimed before the rounds begin.
        for (var i = 0; i < batch; i++)
        {
            large.Frame();
            small.Frame();
        }
        for (var r = 0; r < rounds; r++)
            for (var k = 0; k < 2; k++)
            {
                // Swaps which room goes first each round: large then small in round 0, small then
                // large in round 1. A slow drift of the machine or an effect of going first thus
                // falls on both sides.
                var side = (k + r) % 2;
                var room = rooms[side];
                // The probe's tick counters only accumulate, so they are noted before the batch
                // and subtracted after it. They are read before the clock starts, to keep the
                // lookup out of the time.
                var ticks = PhysicsProbe.Of(room.Runtime).AetherStepTicks;
                var moves = PhysicsProbe.Of(room.Runtime).AetherMoveTicks;
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (var i = 0; i < batch; i++) room.Frame();
                // Turns stopwatch ticks for a whole batch into µs for one frame. At 1e9 ticks a
                // second and 50 frames the factor is 0.00002, so 5,000,000 ticks become 100 µs.
                // The probe's ticks use the same factor and so must be in the stopwatch's unit.
                var perFrame = 1e6 / System.Diagnostics.Stopwatch.Frequency / batch;
                total[side][r] = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * perFrame;
                step[side][r] = (PhysicsProbe.Of(room.Runtime).AetherStepTicks - ticks) * perFrame;
                move[side][r] = (PhysicsProbe.Of(room.Runtime).AetherMoveTicks - moves) * perFrame;
            }
        return (Timing.Median(total[0]), Timing.Median(total[1]), Timing.Median(step[0]), Timing.Median(step[1]), Timing.Median(move[0]), Timing.Median(move[1]));
    }

    /// <summary>
    /// Bytes per frame over 300 frames, less what Aether allocated in those same frames. With 9,000
    /// bytes in total and 8,400 of them Aether's, the result is 600 / 300.0 = 2 bytes a frame; the
    /// decimal divisor keeps fractions that a whole-number division would drop.
    /// </summary>
    private static double OurBytes(Runtime runtime, Action frame)
    {
        var aether = PhysicsProbe.Of(runtime).AetherAllocatedBytes;
        var total = Timing.Bytes(frame, 300);
        return (total - (PhysicsProbe.Of(runtime).AetherAllocatedBytes - aether)) / 300.0;
    }

    /// <summary>Our physics step against raw Aether stepping the same shapes.</summary>
    public static void Physics(ReportWriter w)
    {
        w.Heading("Physics");
        w.Text("One step of 300 solid tiles with 30 boxes running back and forth, through our physics layer (bodies, outlines, scaled gravity, write-back, contact tracking) and through raw Aether on the same shapes. The budget keeps the cost that was met before.");
        var bench = new PhysicsBenchmark();
        bench.Setup();
        // Two seconds of both first, so that neither is timed before the runtime has compiled its
        // code fully (our layer's code is ours alone; Aether's step is shared by both sides).
        var warm = System.Diagnostics.Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 2)
        {
            bench.OurStep();
            bench.RawStep();
        }
        // Alternating batches as elsewhere; each batch of ours also says how much of it was Aether's
        // own step, so that our layer's share is measured, not inferred.
        const int batch = 200, rounds = 21;
        // One slot per round for each measure; total and inside are filled from the same batch, so
        // that they can be subtracted slot by slot.
        var total = new double[rounds];
        var inside = new double[rounds];
        var raw = new double[rounds];
        var perStep = 1e6 / System.Diagnostics.Stopwatch.Frequency / batch;
        for (var r = 0; r < rounds; r++)
            for (var k = 0; k < 2; k++)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                // In even rounds our step goes first, in odd rounds the raw one, and each round
                // fills a slot on both sides.
                if ((k + r) % 2 == 0)
                {
                    var ticks = PhysicsProbe.Of(bench.Runtime).AetherStepTicks;
                    for (var i = 0; i < batch; i++) bench.OurStep();
                    total[r] = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * perStep;
                    // Aether's part is a subset of the time just stored for this round, measured
                    // by the probe within our step.
                    inside[r] = (PhysicsProbe.Of(bench.Runtime).AetherStepTicks - ticks) * perStep;
                }
                else
                {
                    for (var i = 0; i < batch; i++) bench.RawStep();
                    raw[r] = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * perStep;
                }
            }
        // Subtracts within each round before taking the median, as a median of differences is not
        // a difference of medians. Totals of 100, 110 and 120 with 90, 108 and 95 inside give 10,
        // 2 and 25, so a median of 10, where the medians alone would give 110 - 95 = 15.
        var own = total.Zip(inside, (t, a) => t - a).ToArray();
        var (ours, anchor, aether, layer) = (Timing.Median(total), Timing.Median(raw), Timing.Median(inside), Timing.Median(own));
        // The only verdict of this section. The factor 1.05 returns as the 5% share two rows down
        // and in the test for the explanation, so the three belong together.
        w.Ratio("Physics step against raw Aether", ours, anchor, "µs", 1.05);
        w.Row("Aether's own step inside ours", $"{aether:0.0} µs", $"{anchor:0.0} µs", $"{aether / anchor:0.00}", "—", null);
        // The budget cell is for reading only: with a null verdict the row shows a dash under Met
        // and the summary does not count it.
        w.Row("Our layer's own work in a step", $"{layer:0.0} µs", "—", "—", $"≤ {anchor * 0.05:0.0} µs (5% of the raw step)", null);
        if (ours > anchor * 1.05)
            w.Text($"Our layer's own work (the step less Aether's step inside it, median of the batches) is {layer:0.0} µs, {layer / anchor:0.0%} of the raw step; Aether's step inside ours costs {aether / anchor:0.00} times the raw one on the same shapes. Measured with a stopwatch round each part of our step, what the layer does is the contact bookkeeping (about 30 touching contacts read from the engine's contact list, each found by its pair of colliders, and their events put in order), writing the 30 bodies back to their objects, delivering the events and the scaled gravity. The raw step itself spreads from run to run on this shared machine (52 to 85 µs in one session), and the ratio with it (1.05 to 1.14 for the same build).");
        bench.Cleanup();
    }

    /// <summary>The frame drawer against a bare SpriteBatch drawing the same pictures.</summary>
    public static void Drawing(ReportWriter w)
    {
        w.Heading("Drawing");
        if (!HasDisplay(w, "drawing against a bare SpriteBatch")) return;
        w.Text("A busy frame (a backdrop, 500 sprites, a full tile layer drawn through its dressing as a room's are, 40 widgets) drawn by the frame drawer, beside a bare SpriteBatch pass drawing the same quads at places worked out beforehand (the 8 copies of the backdrop the screen shows, the 240 tiles the camera shows, the 500 sprites, 30 pictures and 10 texts; the bare pass draws its texts after all its pictures; the drawer keeps each text back until a quad that may cover it comes, so where nothing covers them its texts go last too, and the picture is the same as drawn in the interface's order); waiting for the GPU (a pixel read back) and not.");
        // Gathers a miss from either pass, so the explanation is written once, after the loop.
        // Written inside it, a paragraph would end the table and split the two rows.
        var missed = false;
        foreach (var wait in new[] { true, false })
        {
            // WaitForGpu is given before Setup, and each way of drawing gets a benchmark of its
            // own that is cleaned up before the next is made.
            var bench = new DrawBenchmark { WaitForGpu = wait };
            bench.Setup();
            var (ours, bare) = Timing.Compare(bench.FrameDrawerPass, bench.BareSpriteBatch, 20);
            w.Ratio($"Drawing a frame, {(wait ? "waiting for the GPU" : "not waiting for the GPU")}", ours, bare, "ms", 1.05);
            if (ours > bare * 1.05) missed = true;
            bench.Cleanup();
        }
        if (missed)
            w.Text("Where the difference goes, measured with a stopwatch round the drawer's phases: the scene is walked only when it changes and each picture keeps its texture beside it, so the drawer's own work beyond the bare pass is reading each sprite's place and sorting order from its object and laying out the interface, about 0.05 ms; the texts wait for the end of the interface unless something covers them, so the batch runs as often as the bare pass's (2). The GL device is Mesa's software renderer, whose timings on this shared machine spread by ±5% between runs of the same pass.");
    }

    /// <summary>A frame of Room1 as a player runs it, against a developer's run with the collider overlay hidden.</summary>
    public static void DeveloperOverlay(ReportWriter w)
    {
        w.Heading("Developer overlay");
        if (!HasDisplay(w, "the developer overlay's cost")) return;
        w.Text("One whole frame of Room1 (the runtime's frame, the frame drawer's picture and one pixel read back) as a player runs it, and as a developer runs it (`--developer`) with the collider overlay hidden, which must cost nothing; each in a process and a window of its own, three of each taken in turn (medians).");
        // One sample from a child process: RunChild starts this program with the command below,
        // TryRun passes the mode to DeveloperFrame, and the printed number is parsed here. A child
        // that fails or runs past three minutes makes RunChild throw, which ends this section.
        double Frame(DeveloperOverlayBenchmark.Run mode) =>
            double.Parse(PerformanceReport.RunChild([DeveloperFrameCommand, mode.ToString()], TimeSpan.FromMinutes(3)).Trim(), CultureInfo.InvariantCulture);
        var player = new List<double>();
        var hidden = new List<double>();
        // Player and hidden runs take turns, so that a change in the machine's load during the six
        // runs touches both lists.
        for (var i = 0; i < 3; i++)
        {
            player.Add(Frame(DeveloperOverlayBenchmark.Run.Player));
            hidden.Add(Frame(DeveloperOverlayBenchmark.Run.OverlayHidden));
        }
        // The hidden overlay is the figure and the player's run its anchor: 4.2 ms against 4.0 ms
        // gives 1.05, the most the budget allows.
        w.Ratio("A frame with --developer and the overlay hidden", Median(hidden), Median(player), "ms", 1.05);
    }

    /// <summary>
    /// Shared by the parent that starts the child and by TryRun, which accepts it only with exactly
    /// one further argument, the mode.
    /// </summary>
    public const string DeveloperFrameCommand = "developer-frame";

    /// <summary>One run of the developer overlay benchmark in this process: prints the frame's time in ms.</summary>
    public static int DeveloperFrame(string mode)
    {
        // The mode is the name of an enum member, as the parent's ToString wrote it. An unknown
        // name throws, so the process fails and the parent reports the error.
        var bench = new DeveloperOverlayBenchmark { Mode = Enum.Parse<DeveloperOverlayBenchmark.Run>(mode) };
        bench.Setup();
        var time = Timing.Time(bench.Frame, 20);
        bench.Cleanup();
        // The parent parses the whole of standard output as one number, so nothing else may be
        // printed there. The "R" format and the invariant culture let it read back the same value
        // under any regional settings.
        Console.WriteLine(time.ToString("R", CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the element at half the count: 4.1, 3.9 and 4.0
    /// give 4.0. An even count yields the upper of the two middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Start-up to the first drawn frame, against a bare MonoGame window.</summary>
    public static void StartUp(ReportWriter w)
    {
        w.Heading("Start-up");
        if (!HasDisplay(w, "start-up against a bare window")) return;
        w.Text($"As a player starts it: the game and a bare MonoGame window of the same size (bench/Glyphwarden.BareWindow), both published by this run with the release's command ({StartUpProbe.Build}) into a temporary folder and started from there, each in a fresh process, {StartUpProbe.Runs} runs of each taken in turn (medians), from the process's start to its first drawn frame. The game runs with a fresh data directory, its local leaderboard hosted (started once the first frame is drawn).");
        // Publishes and starts both programs, as the text above describes, so this one call holds
        // nearly all of the section's running time.
        var (game, bare) = StartUpProbe.Measure();
        w.Ratio("Start-up to the first drawn frame", game, bare, "ms", 1.2);
        // The same 1.2 as the budget above, so the explanation follows only a miss: with a bare
        // window at 250 ms, the game may take up to 300 ms.
        if (game <= bare * 1.2) return;
        // Constant text: its timings come from earlier single starts and do not change with the
        // figures just written.
        w.Text(StartUpMiss);
    }

    /// <summary>Where the game's start goes beyond the bare window's, from timestamps through single starts.</summary>
    private const string StartUpMiss =
        "Where the game's start goes beyond the bare window's (timestamps and 1 ms CPU samples through single starts of the published game, six starts): " +
        "from Main to the window's opening 12-15 ms (the command line, the stop signals, the console); the window and its GL device as long as the bare window's, " +
        "while the start's thread (data directory, preference store, content, a first build of the start screen aside, the font) works beside them and is done before they are; " +
        "then on the game's thread the first frame 13-16 ms (the start screen built 4.7 ms and brought to life 9 ms, of which the first preference writes of a fresh data directory took 4.6 ms, paying for their code's first run, which the store now takes while it opens on the start's thread; the texts' tables and the language 2.3 ms) " +
        "and the first draw 35-47 ms against the bare window's single quad: its three pictures 3-9 ms, laying out the texts with their letters about 7 ms, and the first batch's end 20-25 ms, where Mesa's software renderer compiles the shader variants for the render target and its blend states. " +
        "The sound device and the local leaderboard start after the first frame. Builds that differ by one of these steps were started 30 times each in turn: their medians moved by 10 to 15 ms from one set of starts to the next (295-315 ms), as much as the step itself, so the ratio on this shared machine moves by about a tenth from run to run.";

    /// <summary>A preference set as the frame thread pays for it.</summary>
    public static void Preferences(ReportWriter w)
    {
        w.Heading("Preference store");
        w.Text("A set of the preference store (durable when the call returns) and a read, on the calling thread, in a store of 1,000 keys.");
        var bench = new PreferenceStoreBenchmark();
        bench.Setup();
        // An absolute budget in milliseconds, so 0.2 allows 200 µs for a set, while the read below
        // is shown in µs without a budget.
        w.Limit("Preference set on the frame thread", Timing.Time(bench.SetInt, 20), "ms", 0.2);
        w.Figure("Preference read", Timing.Time(() => bench.GetString(), 1000) * 1000, "µs");
        bench.Cleanup();
    }

    /// <summary>
    /// Guards the sections that open a window. Either an X11 or a Wayland display will do, and an
    /// empty variable counts as none. On false the row and the reason are already written, so the
    /// caller only has to return.
    /// </summary>
    private static bool HasDisplay(ReportWriter w, string figure)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
        // The verdict is false, not null, so an unmeasured section counts as a missed budget and
        // the summary cannot claim that all are met. From a child process it still reaches the
        // summary, since Include reads the Met column back.
        w.Row(figure, "not measured", "—", "—", "—", false);
        w.Text("Not measured: no display. Run the report under a display (for example `xvfb-run -a dotnet run -c Release --project bench/Glyphwarden.Bench -- report`).");
        return false;
    }
}
