/*
 * Checks when routines resume, what ends them and how their failures are contained. Make builds a
 * runtime with one Host component that has already had its first update, and the tests start
 * enumerators on that host. StartRoutine runs a body at once up to its first yield; later resumes
 * happen while the runner steps frames of 1/60 s. Tests therefore count one run for the start plus
 * one for each frame that resumes the body.
 */
using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Routines;

public class RoutineTests
{
    private sealed class Host : Component
    {
        public List<string> Notes = new();
        /// <summary>
        /// Runs in the next update only: OnUpdate clears it after the call, so an action that
        /// assigned a new one from inside itself would lose it.
        /// </summary>
        public Action? OnUpdateDo;
        /// <summary>
        /// Stays set until a test clears it, so the update throws in frame after frame.
        /// </summary>
        public bool ThrowInUpdate;
        public int Updates;

        protected internal override void OnUpdate()
        {
            // Counted before anything can throw, so a failing update is still counted.
            Updates++;
            OnUpdateDo?.Invoke();
            OnUpdateDo = null;
            if (ThrowInUpdate) throw new InvalidOperationException("update went wrong");
        }
    }

    private static (Runtime Runtime, HeadlessRunner Runner, Host Host) Make()
    {
        var runtime = TestRuntime.Make();
        var runner = new HeadlessRunner(runtime);
        Host? host = null;
        runner.LoadScene("S", s => host = s.CreateObject("host").AddComponent<Host>());
        // Gives the host its start and first update, so Updates is 1 on return and tests compare
        // against a value they read themselves. The caller has to dispose the runtime.
        runner.Step();
        return (runtime, runner, host!);
    }

    /// <summary>
    /// Runs the action once the wait is over, which lets a test observe the resume through a flag.
    /// </summary>
    private static IEnumerator After(Wait wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Game_time_waits_stand_still_at_time_scale_0_and_real_time_waits_do_not()
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        var gameDone = false;
        var realDone = false;
        host.StartRoutine(After(Wait.Seconds(0.5f), () => gameDone = true));
        host.StartRoutine(After(Wait.RealSeconds(0.5f), () => realDone = true));
        runtime.Time.TimeScale = 0;
        var updates = host.Updates;

        // 40 frames are about 0.67 s of real time, past the 0.5 s wait, while game time does not
        // move at all.
        runner.Run(40);
        Assert.True(realDone);
        Assert.False(gameDone);
        // Updates still run at time scale 0; only game time stops.
        Assert.Equal(updates + 40, host.Updates);

        runtime.Time.TimeScale = 1;
        // The wait is 30 frames long. 29 frames (0.483 s) must not end it and 31 (0.517 s) must,
        // which leaves frame 30 untested so that float rounding cannot decide the result.
        runner.Run(29);
        Assert.False(gameDone);
        runner.Run(2);
        Assert.True(gameDone);
    }

    [Fact]
    public void Waiting_for_the_next_frame_resumes_in_the_next_frame_even_when_started_in_an_update()
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        var frames = new List<long>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(runtime.Time.FrameCount);
                yield return null;
            }
        }
        // Starting from inside an update is the delicate case, because routines resume after the
        // updates of the same frame. The first yield must not be resumed there, or the same frame
        // number would appear twice.
        host.OnUpdateDo = () => host.StartRoutine(Body());
        var first = runtime.Time.FrameCount;
        // Three frames record a number; the fourth resumes the body once more so that it leaves
        // the loop and the routine is removed.
        runner.Run(4);
        Assert.Equal([first, first + 1, first + 2], frames);
        Assert.Equal(0, runtime.Routines.Count);
    }

    [Fact]
    public void A_task_wait_resumes_once_the_task_completes_without_blocking_frames()
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        var source = new TaskCompletionSource<string>();
        var done = false;
        host.StartRoutine(After(Wait.ForTask(source.Task), () => done = true));
        runner.Run(10);
        Assert.False(done);
        source.SetResult("reply");
        // One frame is enough after completion, so the task has to be looked at again in each
        // frame.
        runner.Step();
        Assert.True(done);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        var notes = new List<string>();
        IEnumerator Inner()
        {
            notes.Add("inner 1");
            yield return null;
            notes.Add("inner 2");
        }
        IEnumerator Outer()
        {
            // Yielding an enumerator makes the outer routine wait for that body. Were it taken as
            // a plain one-frame wait, the inner notes would be missing from the list.
            yield return Inner();
            notes.Add("outer");
        }
        host.StartRoutine(Outer());
        runner.Run(3);
        Assert.Equal(["inner 1", "inner 2", "outer"], notes);
    }

    /// <summary>
    /// Each name must have a case in the switch below; one without would end nothing, and the ticks
    /// would go on and fail the test.
    /// </summary>
    public static TheoryData<string> Endings => new() { "destroyed", "deactivated", "component destroyed", "scene loaded" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_object(string how)
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        runtime.Scenes.Register("Other", _ => { });
        host.StartRoutine(Forever());
        runner.Run(3);
        // One tick at the start and one in each of the three frames.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "destroyed": runtime.Destroy(host.GameObject); break;
            case "deactivated": host.GameObject.SetActive(false); break;
            case "component destroyed": runtime.Destroy(host); break;
            case "scene loaded": runtime.Scenes.LoadScene("Other"); break;
        }
        runner.Run(3);
        var after = ticks;
        // Showing the object again must not revive the routine: deactivation ends it rather than
        // pausing it.
        if (how == "deactivated") host.GameObject.SetActive(true);
        runner.Run(3);
        // The other three endings act at once: 4 ticks means that even a destroyed object's
        // routine gets no resume in the next frame, although the object itself only leaves when
        // that frame ends.
        Assert.Equal(after, ticks);
        // A load takes effect at the end of the frame: the old scene runs that frame to its end.
        Assert.Equal(how == "scene loaded" ? 5 : 4, after);
        Assert.Equal(0, runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_on_a_kept_alive_object_goes_on_across_scene_loads()
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        runtime.KeepAlive(host.GameObject);
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return Wait.Seconds(0.1f);
            }
        }
        host.StartRoutine(Forever());
        runtime.Scenes.Register("Other", _ => { });
        runtime.Scenes.LoadScene("Other");
        runner.RunSeconds(1f);
        Assert.Equal("Other", runtime.ActiveScene.Name);
        // One tick at the start and ten waits of 0.1 s make 11. Ten is accepted too, since
        // rounding may push the last wait beyond the run.
        Assert.InRange(ticks, 10, 11);
    }

    [Fact]
    public void An_exception_in_a_routine_or_a_callback_is_logged_and_the_frame_goes_on()
    {
        var (runtime, runner, host) = Make();
        using var _ = runtime;
        var other = runtime.ActiveScene.CreateObject("other").AddComponent<Host>();
        var resumed = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine went wrong");
        }
        IEnumerator Counting()
        {
            while (true)
            {
                resumed++;
                yield return null;
            }
        }
        // Started before Counting on the same host, so the failure must neither stop its neighbour
        // nor the rest of the frame.
        host.StartRoutine(Failing());
        host.StartRoutine(Counting());
        host.ThrowInUpdate = true;
        runner.Run(5);

        Assert.Equal(5, other.Updates);
        // One run at the start plus five resumes, although the host's update throws in those same
        // five frames.
        Assert.Equal(6, resumed);
        var errors = runtime.Log.Errors.ToList();
        Assert.Single(errors, e => e.Contains("routine went wrong") && e.Contains("'host'"));
        Assert.Equal(5, errors.Count(e => e.Contains("update went wrong")));
        // The failed routine is removed and only Counting is left.
        Assert.Equal(1, runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var (runtime, _, host) = Make();
        using var __ = runtime;
        host.GameObject.SetActive(false);
        // Starting does not throw: the caller gets a routine that is already done, and the log
        // names the object.
        var routine = host.StartRoutine(After(Wait.Seconds(0), () => { }));
        Assert.True(routine.IsDone);
        Assert.Contains(runtime.Log.Errors, e => e.Contains("'host'"));
    }
}
