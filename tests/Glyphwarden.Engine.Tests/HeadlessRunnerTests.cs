/*
 * Checks that scripted input and frame time advance in step with the runner's frames, and that the
 * state digest depends on the scene's content and not on the process. JumpWatcher writes down the
 * input of each update, which gives the first test a history to compare.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests;

public class HeadlessRunnerTests
{
    private sealed class JumpWatcher : Component
    {
        public List<string> Seen = new();
        protected internal override void OnUpdate() =>
            Seen.Add($"{Input.GetButtonDown("Jump")}/{Input.GetButton("Jump")}/{Input.GetKeyDown(Key.Digit1)}");
    }

    [Fact]
    public void Scripted_presses_last_one_frame_and_frames_run_at_a_sixtieth_of_a_second()
    {
        using var runtime = TestRuntime.Make();
        var runner = new HeadlessRunner(runtime);
        JumpWatcher? watcher = null;
        runner.LoadScene("S", s => watcher = s.CreateObject("w").AddComponent<JumpWatcher>());
        runner.Step();
        runner.PressButton("Jump");
        runner.Step();
        runner.PressKey(Key.Digit1);
        // PressButton and PressKey each run a frame themselves, so two steps, two presses and
        // these two frames make the six entries below. The callback gets the running frame number,
        // and 5 is the first of this pair.
        runner.Run(2, (frame, input) => input.SetButton("Jump", frame == 5));
        Assert.Equal(["False/False/False", "True/True/False", "False/False/False", "False/False/True", "True/True/False", "False/False/False"], watcher!.Seen);
        runner.RunSeconds(1f);
        // The seven are the six frames the watcher saw and one spent before its first update.
        Assert.Equal(7 + 60, runner.Frames);
        Assert.Equal(runner.Frames / 60.0, runtime.Time.RealTime, 4);
    }

    [Fact]
    public void The_state_digest_follows_the_scene_and_is_the_same_in_every_process()
    {
        static (ulong Start, ulong Moved) Digests()
        {
            using var runtime = TestRuntime.Make(new Rng(1));
            var runner = new HeadlessRunner(runtime);
            runner.LoadScene("Room1", s =>
            {
                var exit = s.CreateObject("Exit");
                s.CreateObject("Entry", exit).Transform.LocalPosition = new System.Numerics.Vector3(1.5f, -2f, 0);
            });
            var start = runtime.StateDigest();
            // Moving the parent by a quarter of a unit is enough to change the digest.
            runtime.FindObject("Exit")!.Transform.Translate(0.25f, 0);
            return (start, runtime.StateDigest());
        }

        var (start, moved) = Digests();
        Assert.NotEqual(start, moved);
        // The second call builds a new runtime, so the digest cannot rest on object identity.
        Assert.Equal((start, moved), Digests());
        // A fixed figure: a digest seeded per process would differ from run to run of the tests.
        Assert.Equal(11817615169947242310UL, start);
    }
}
