/*
 * Measures how path movers and skulls move, frame by frame, in scenes holding little else. The
 * nested Room builds a scene from a callback and runs one frame, so a test's first readings are
 * taken after the components have already been updated once. AddMover and AddSkull fill that
 * scene, the runner then advances a fixed number of frames, and positions, velocities and
 * rotations are compared with values worked out from speed and time. Setting the time scale to 0
 * checks that motion follows game time.
 */
using System.Numerics;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Tests.Level;

public class MoversTests
{
    /// <summary>
    /// Owns its runtime, so tests share no state and must dispose the room. The fixed random seed
    /// makes runs repeatable, and the captured log lets a test count errors.
    /// </summary>
    private sealed class Room : IDisposable
    {
        public Room(Action<Scene> build)
        {
            Log = new Log { Capture = true, WriteToStandardError = false };
            Runtime = new Runtime(new RuntimeOptions { Log = Log, Random = new Rng(3) });
            Runner = new HeadlessRunner(Runtime);
            Runner.LoadScene("Room1", build);
            Runner.Step();
        }

        public Log Log { get; }
        public Runtime Runtime { get; }
        public HeadlessRunner Runner { get; }

        public GameObject Object(string name) => Runtime.FindObject(name)!;

        public void Dispose() => Runtime.Dispose();
    }

    private static Vector3[] ThreePoints => [new(0, 0, 0), new(4, 0, 0), new(4, 3, 0)];

    /// <summary>
    /// Creates one object per point and keeps the array's order, which is the order of the path. An
    /// empty or one-element array is allowed and gives the broken paths tested below.
    /// </summary>
    private static void AddMover(Scene s, Vector3 start, Vector3[] points, float speed = 5f)
    {
        var pathPoints = points.Select((p, i) =>
        {
            var o = s.CreateObject("Point" + i);
            o.Transform.Position = p;
            return o;
        }).ToArray();
        var mover = s.CreateObject("Mover");
        mover.Transform.Position = start;
        mover.AddComponent(new PathMover { pathPoints = pathPoints, speed = speed });
    }

    [Fact]
    public void A_path_of_three_points_is_walked_there_and_back_arriving_within_a_third_of_a_unit()
    {
        using var room = new Room(s => AddMover(s, new Vector3(-3, 0, 0), ThreePoints));
        var mover = room.Object("Mover");
        var path = mover.GetComponent<PathMover>()!;
        var visited = new List<int>();
        var index = path.currentIndex;
        // The seven arrivals cover 3 + 4 + 3 + 3 + 4 + 4 + 3 = 24 units, about 4.8 s at speed 5,
        // so the limit of 12 s only ends a run that has gone wrong.
        for (var frame = 0; frame < 60 * 12 && visited.Count < 7; frame++)
        {
            var before = mover.Transform.Position;
            room.Runner.Step();
            // While the index and the waypoint both match the recorded point, the mover is still
            // on its way. A change in either marks the arrival frame.
            if (path.currentIndex == index && path.currentWaypoint == ThreePoints[index]) continue;
            // The frame that picks the next point arrives at the last one, within 0.3, and does not move.
            Assert.InRange(Vector3.Distance(before, ThreePoints[index]), 0f, 0.3f);
            Assert.Equal(before, mover.Transform.Position);
            visited.Add(index);
            index = path.currentIndex;
        }
        // The end point 2 and the start point 0 appear once per turn: the mover reverses there
        // without visiting them twice.
        Assert.Equal([0, 1, 2, 1, 0, 1, 2], visited);

        room.Runtime.Time.TimeScale = 0;
        var still = mover.Transform.Position;
        room.Runner.Run(30);
        Assert.Equal(still, mover.Transform.Position);
    }

    [Fact]
    public void A_path_mover_moves_at_its_speed_in_game_time()
    {
        using var room = new Room(s => AddMover(s, new Vector3(-3, 0, 0), ThreePoints, speed: 2f));
        var mover = room.Object("Mover");
        var x = mover.Transform.Position.X;
        room.Runner.Run(30);
        // Thirty frames at speed 2 make one unit. The first point is 3 units from the start, so
        // the whole measurement stays on one straight leg.
        Assert.Equal(x + 2f * 30 * HeadlessRunner.FrameTime, mover.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void A_path_without_two_usable_points_is_reported_once_and_the_mover_comes_to_rest(int points, bool withMissingPoint)
    {
        using var room = new Room(s =>
        {
            AddMover(s, new Vector3(-1, 0, 0), ThreePoints.Take(points).ToArray());
            // This runs inside the build callback, before the first frame, so the mover never sees
            // the complete path.
            if (withMissingPoint) s.FindObject("Mover")!.GetComponent<PathMover>()!.pathPoints[1] = null!;
        });
        // Two seconds are ample for the one unit to the single point. The further 60 frames then
        // show that the mover rests, and that the error is not logged again every frame.
        room.Runner.Run(120);
        var rest = room.Object("Mover").Transform.Position;
        room.Runner.Run(60);

        Assert.Single(room.Log.Errors);
        Assert.Equal(rest, room.Object("Mover").Transform.Position);
        // With no points or a missing one the mover stays where it started. With a single point it
        // still travels there, stopping within the arrival distance of 0.3.
        var expected = points == 0 || withMissingPoint ? new Vector3(-1, 0, 0) : ThreePoints[0];
        Assert.InRange(Vector3.Distance(expected, rest), 0f, 0.3f);
    }

    private static void AddSkull(Scene s, SkullType type, Vector2 velocity, float? gravityScale = null)
    {
        var skull = s.CreateObject("Skull");
        skull.Layer = GameLayers.Enemy;
        skull.AddComponent<Rigidbody>();
        skull.AddComponent(new CircleCollider { Radius = 0.4f });
        var component = new Skull { skullType = type, initialMoving = velocity };
        // Without a value the component keeps its own default, which the null case below expects
        // to be 0.5.
        if (gravityScale is { } g) component.gravityScale = g;
        skull.AddComponent(component);
    }

    [Fact]
    public void A_rolling_skull_keeps_its_speed_faces_its_way_and_spins_ninety_degrees_a_second_per_unit()
    {
        using var room = new Room(s => AddSkull(s, SkullType.Rolling, new Vector2(-2, 0)));
        var skull = room.Object("Skull");
        var body = skull.GetComponent<Rigidbody>()!;
        Assert.Equal(0f, body.GravityScale);
        var turned = skull.Transform.Rotation;

        room.Runner.Run(60);

        // Moving left mirrors the skull through a negative X scale; the jumping skull, which moves
        // right, keeps a positive one.
        Assert.Equal(new Vector3(-1, 1, 0), skull.Transform.LocalScale);
        Assert.Equal(-2f, body.Velocity.X, 3);
        Assert.Equal(0f, body.Velocity.Y, 3);
        // 90 degrees × 2 units a second × 1 second is 180. The difference is used because the
        // room's first frame may already have turned the skull.
        Assert.Equal(180f, skull.Transform.Rotation - turned, 1);

        room.Runtime.Time.TimeScale = 0;
        var paused = skull.Transform.Rotation;
        room.Runner.Run(30);
        Assert.Equal(paused, skull.Transform.Rotation);
    }

    [Theory]
    [InlineData(null, 0.5f)]
    [InlineData(2f, 2f)]
    public void A_jumping_skull_falls_under_its_gravity_scale_and_does_not_spin(float? gravityScale, float expected)
    {
        using var room = new Room(s => AddSkull(s, SkullType.Jumping, new Vector2(1.5f, 4f), gravityScale));
        var skull = room.Object("Skull");
        var body = skull.GetComponent<Rigidbody>()!;
        // Gravity acts in physics steps, whose number need not equal the number of frames, so the
        // elapsed time is taken from the step counter.
        var t0 = room.Runtime.Time.FixedStepCount;
        var vy0 = body.Velocity.Y;
        // Gravity may already have worked during the room's first frame, so the speed can lie a
        // little below the initial 4.
        Assert.InRange(vy0, 3.5f, 4f);

        room.Runner.Run(60);

        var seconds = (room.Runtime.Time.FixedStepCount - t0) * Time.FixedDeltaTime;
        Assert.Equal(expected, body.GravityScale);
        Assert.Equal(vy0 - 9.81f * expected * seconds, body.Velocity.Y, 2);
        Assert.Equal(new Vector3(1, 1, 0), skull.Transform.LocalScale);
        Assert.Equal(0f, skull.Transform.Rotation);
    }
}
