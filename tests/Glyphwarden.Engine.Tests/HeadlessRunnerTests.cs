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
        runner.Run(2, (frame, input) => input.SetButton("Jump", frame == 5));
        Assert.Equal(["False/False/False", "True/True/False", "False/False/False", "False/False/True", "True/True/False", "False/False/False"], watcher!.Seen);
        runner.RunSeconds(1f);
        Assert.Equal(7 + 60, runner.Frames);
        Assert.Equal(runner.Frames / 60.0, runtime.Time.RealTime, 4);
    }
}
