/*
 * Compares one step of the engine's physics layer with one step of a bare Aether world over the
 * same room. Setup builds both from the cells of RoomCells and the places of Start, then runs them
 * in turn until the boxes have settled. Each benchmark method advances the shared step counter,
 * gives its boxes the sideways speed from Run and steps its own world. A change to shapes,
 * friction or starting places on one side must be made on the other, or the two rows stop being
 * comparable.
 */
using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using BodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Glyphwarden.Bench;

/// <summary>
/// One physics step of a room of 300 solid tiles with 30 boxes running back and forth on it: through
/// our physics layer (bodies, tile outlines, gravity scale, write-back, contact tracking) and through
/// raw Aether on the same shapes.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmark
{
    private const int Columns = 40;
    private const int Rows = 22;
    private const int BodyCount = 30;

    private Runtime runtime = null!;
    private Rigidbody[] ours = null!;
    private World raw = null!;
    private Body[] rawBodies = null!;
    /// <summary>
    /// Advanced by both OurStep and RawStep, so during the settling loop each side sees every
    /// second value; it stands at 200 when Setup ends.
    /// </summary>
    private int step;

    /// <summary>Our layer's runtime, for what its physics world counts of Aether's own step.</summary>
    internal Runtime Runtime => runtime;

    /// <summary>The room: its border and nine platforms of twenty tiles, 300 solid cells in all.</summary>
    internal static bool[] RoomCells()
    {
        // Cells are stored row by row, so column c of row r is at r * Columns + c.
        var cells = new bool[Columns * Rows];
        for (var c = 0; c < Columns; c++)
        {
            cells[c] = true;
            cells[(Rows - 1) * Columns + c] = true;
        }
        for (var r = 1; r < Rows - 1; r++)
        {
            cells[r * Columns] = true;
            cells[r * Columns + Columns - 1] = true;
        }
        // Platforms lie on the odd rows 3 to 19, in turn over columns 2 to 21 and 18 to 37, so
        // none touches the border.
        for (var p = 0; p < 9; p++)
        {
            var row = 3 + p * 2;
            var start = p % 2 == 0 ? 2 : 18;
            for (var c = start; c < start + 20; c++) cells[row * Columns + c] = true;
        }
        // The border gives 2 * 40 + 2 * 20 = 120 cells and the platforms 9 * 20 = 180. A cell set
        // twice counts once, so an overlap after a change of layout is caught here.
        if (cells.Count(x => x) != 300) throw new InvalidOperationException("The room must hold 300 tiles.");
        return cells;
    }

    /// <summary>
    /// Three rows of ten boxes, by integer division: box 17 starts at (3 + 7 * 3.5, -2 - 6) =
    /// (27.5, -8).
    /// </summary>
    private static Vector2 Start(int i) => new(3 + (i % 10) * 3.5f, -2 - (i / 10) * 6f);

    /// <summary>
    /// The direction turns every 50 steps and neighbours run opposite ways, at speeds from 4 to 8:
    /// box 3 at step 120 has 120 / 50 + 3 = 5, which is odd, so it runs at -(4 + 3) = -7.
    /// </summary>
    private static float Run(int i, int step) => ((step / 50 + i) % 2 == 0 ? 1 : -1) * (4 + i % 5);

    [GlobalSetup]
    public void Setup()
    {
        var cells = RoomCells();

        runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("Bench", scene =>
        {
            var tiles = scene.CreateObject("tiles");
            tiles.Layer = GameLayers.Ground;
            tiles.AddComponent<CompositeCollider>().SetCells(Columns, Rows, cells);
            for (var i = 0; i < BodyCount; i++)
            {
                var o = scene.CreateObject($"body{i}");
                o.Layer = GameLayers.Player;
                o.Transform.Position = new Vector3(Start(i), 0);
                o.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f), Friction = 0 });
                o.AddComponent<Rigidbody>().GravityScale = 1;
            }
        });
        ours = runtime.FindComponents<Rigidbody>().ToArray();
        runtime.Physics.Step(Time.FixedDeltaTime);

        raw = new World(new AVector2(0, -9.81f));
        var ground = raw.CreateBody(AVector2.Zero, 0, BodyType.Static);
        var parts = new List<ShapePart>();
        TileOutlines.Loops(Columns, Rows, cells, 1f, Vector2.Zero, parts);
        // The same outlines our layer builds: closed loops of edges that know their neighbours.
        foreach (var part in parts)
        {
            var v = part.Points.Select(p => new AVector2(p.X, p.Y)).ToArray();
            var n = v.Length;
            // The remainders close the loop: with four points, edge 3 runs from v[3] to v[0] with
            // v[2] before it and v[1] after. Adding n keeps the index from going negative at edge
            // 0. Knowing the neighbours keeps a box from catching on the joint between two edges.
            for (var i = 0; i < n; i++)
                ground.CreateFixture(new EdgeShape(v[i], v[(i + 1) % n])
                {
                    Vertex0 = v[(i + n - 1) % n],
                    Vertex3 = v[(i + 2) % n],
                    HasVertex0 = true,
                    HasVertex3 = true,
                });
        }
        rawBodies = new Body[BodyCount];
        for (var i = 0; i < BodyCount; i++)
        {
            var s = Start(i);
            var b = raw.CreateBody(new AVector2(s.X, s.Y), 0, BodyType.Dynamic);
            b.FixedRotation = true;
            // Without sleep, a box at rest still costs its full share of each step.
            b.SleepingAllowed = false;
            var f = b.CreateRectangle(0.8f, 0.8f, 1f, AVector2.Zero);
            f.Friction = 0;
            // Set after the rectangle is attached, because attaching it works the mass out from
            // the density, 0.8 * 0.8 * 1 = 0.64, and would overwrite this value.
            b.Mass = 1;
            rawBodies[i] = b;
        }
        raw.Step(Time.FixedDeltaTime);

        // Let both settle onto their floors, so that every measured step carries resting contacts.
        for (var i = 0; i < 100; i++)
        {
            OurStep();
            RawStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Baseline = true)]
    public void RawStep()
    {
        step++;
        for (var i = 0; i < rawBodies.Length; i++)
        {
            var b = rawBodies[i];
            // Only the sideways speed is replaced; the vertical one is kept so that gravity and
            // landings go on working. Without friction the floor does not brake the run.
            b.LinearVelocity = new AVector2(Run(i, step), b.LinearVelocity.Y);
        }
        raw.Step(Time.FixedDeltaTime);
    }

    [Benchmark]
    public void OurStep()
    {
        step++;
        for (var i = 0; i < ours.Length; i++)
        {
            var b = ours[i];
            // Goes through the engine's Rigidbody rather than the Aether body, so the cost of the
            // layer's own velocity access is part of the timing.
            b.Velocity = new Vector2(Run(i, step), b.Velocity.Y);
        }
        runtime.Physics.Step(Time.FixedDeltaTime);
    }
}
