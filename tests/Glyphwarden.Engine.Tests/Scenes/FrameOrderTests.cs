/*
 * Fixes the order of callbacks within a frame and the number of physics steps a frame takes. In
 * the first test Tracer components, a routine, the scene-loaded event and Frame write into one
 * shared list, which is compared with the full expected sequence at the end. The hooks between the
 * Frame calls bring in a destroy, a scene change and a pause. The second test feeds the runtime
 * frames of chosen lengths and reads its clocks.
 */
using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Scenes;

public class FrameOrderTests
{
    [Fact]
    public void One_run_of_frames_calls_everything_in_the_documented_order()
    {
        using var runtime = TestRuntime.Make();
        var runner = new HeadlessRunner(runtime);
        var trace = new List<string>();
        Tracer? a = null, b = null, keeper = null;

        IEnumerator Ticks()
        {
            while (true)
            {
                trace.Add("a.routine");
                yield return null;
            }
        }

        Tracer Add(Scene s, string name)
        {
            var t = s.CreateObject(name).AddComponent<Tracer>();
            // Set only after AddComponent returns, like the options set in the builder. The
            // expected "created" entries thus rely on that callback running later, once the fields
            // are in place.
            t.Trace = trace;
            return t;
        }

        runtime.Scenes.Register("A", s =>
        {
            a = Add(s, "a");
            a.RoutineOnStart = Ticks;
            Add(s, "x");
            keeper = Add(s, "k");
            keeper.KeepAliveOnCreate = true;
        });
        runtime.Scenes.Register("B", s => b = Add(s, "b"));
        runtime.Scenes.SceneLoaded += scene => trace.Add($"loaded {scene.Name}");

        void Frame()
        {
            // Taken before the step so that the line written afterwards shows this frame's physics
            // steps, not the total.
            var steps = runtime.Time.FixedStepCount;
            runner.Step();
            trace.Add($"-- frame {runner.Frames}: {runtime.Time.FixedStepCount - steps} steps, dt {runtime.Time.DeltaTime:0.###}");
        }

        runtime.Scenes.LoadScene("A");
        Frame();
        Frame();
        // A scene is built at the end of the frame that loads it, so a exists only after the first
        // Frame, and b only after the third.
        a!.OnUpdateDo = () =>
        {
            runtime.Destroy(runtime.FindObject("x")!);
            runtime.Scenes.LoadScene("B");
        };
        Frame();
        // Set during frame 4, whose delta time is already fixed at 0.017. The pause shows in frame
        // 5, and undoing it there shows in frame 6.
        b!.OnUpdateDo = () => runtime.Time.TimeScale = 0;
        Frame();
        b.OnUpdateDo = () => runtime.Time.TimeScale = 1;
        Frame();
        Frame();

        // Three orders are easy to break: a's routine first runs right after a.start but later
        // between the updates and the late updates; x still finishes the frame in which it is
        // destroyed, and leaves before the old scene does; the kept object k updates before the
        // objects of the new scene.
        string[] expected =
        [
            "a.created", "a.enabled", "x.created", "x.enabled", "k.created", "k.enabled", "loaded A",
            "-- frame 1: 0 steps, dt 0.017",
            "a.start", "a.routine", "x.start", "k.start",
            "a.update", "x.update", "k.update",
            "a.late", "x.late", "k.late",
            "-- frame 2: 1 steps, dt 0.017",
            "a.update", "x.update", "k.update",
            "a.routine",
            "a.late", "x.late", "k.late",
            "x.disabled", "x.destroyed",
            "a.disabled", "a.destroyed", "b.created", "b.enabled", "loaded B",
            "-- frame 3: 1 steps, dt 0.017",
            "b.start", "k.update", "b.update", "k.late", "b.late",
            "-- frame 4: 1 steps, dt 0.017",
            "k.update", "b.update", "k.late", "b.late",
            "-- frame 5: 0 steps, dt 0",
            "k.update", "b.update", "k.late", "b.late",
            "-- frame 6: 1 steps, dt 0.017",
        ];
        Assert.Equal(expected, trace);
        Assert.Equal(["k"], runtime.KeepAliveScene.RootObjects.Select(o => o.Name));
        Assert.Empty(runtime.Log.Errors);
    }

    [Fact]
    public void Physics_steps_follow_game_time_in_fixed_steps()
    {
        using var runtime = TestRuntime.Make();
        runtime.Frame(0.05f);
        // The counts fit a step of 0.02 s: 0.05 s gives two steps and leaves 0.01 s over, which
        // the next 0.01 s completes to a third.
        Assert.Equal(2, runtime.Time.FixedStepCount);
        runtime.Frame(0.01f);
        Assert.Equal(3, runtime.Time.FixedStepCount);
        runtime.Time.TimeScale = 0;
        runtime.Frame(1f);
        Assert.Equal(3, runtime.Time.FixedStepCount);
        Assert.Equal(0f, runtime.Time.DeltaTime);
        // Real time adds up all three frames (0.05 + 0.01 + 1), game time only the two before the
        // pause.
        Assert.Equal(1.06, runtime.Time.RealTime, 4);
        Assert.Equal(0.06, runtime.Time.GameTime, 4);
        runtime.Time.TimeScale = 1;
        runtime.Frame(10f);
        // Ten seconds would call for far more steps than the limit, so exactly the limit is added
        // to the three already taken.
        Assert.Equal(3 + Runtime.MaxPhysicsStepsPerFrame, runtime.Time.FixedStepCount);
    }
}
