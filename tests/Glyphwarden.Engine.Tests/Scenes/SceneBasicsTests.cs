/*
 * Covers the plain life of a scene: its components update once a frame, a failed load leaves it
 * active, and the runtime reports when a load has just happened. The tests drive a HeadlessRunner,
 * which takes a build callback for a scene and then steps frames by hand.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Scenes;

public class SceneBasicsTests
{
    private sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void Components_of_a_loaded_scene_update_every_frame()
    {
        using var runtime = new Runtime();
        var runner = new HeadlessRunner(runtime);
        Counter? counter = null;
        runner.LoadScene("One", s => counter = s.CreateObject("thing").AddComponent<Counter>());
        runner.Run(3);
        Assert.Equal("One", runtime.ActiveScene.Name);
        // The count equals the frames run after the load, so loading adds no update of its own.
        Assert.Equal(3, counter!.Updates);
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("One", _ => { });
        // An unknown name is reported by the return value and the log, not by an exception.
        Assert.False(runtime.Scenes.LoadScene("Nowhere"));
        runner.Step();
        Assert.Equal("One", runtime.ActiveScene.Name);
        Assert.Contains(runtime.Log.Errors, e => e.Contains("Nowhere"));
    }

    [Fact]
    public void A_frame_that_ends_with_a_scene_load_says_so_until_the_next_frame()
    {
        using var runtime = new Runtime();
        var runner = new HeadlessRunner(runtime);
        runner.LoadScene("One", _ => { });
        Assert.True(runtime.SceneLoadedThisFrame);
        runner.Step();
        Assert.False(runtime.SceneLoadedThisFrame);
        // Only asks for the load; it happens at the end of the next step, which is why the flag is
        // read after that step.
        runtime.Scenes.ReloadActiveScene();
        runner.Step();
        Assert.True(runtime.SceneLoadedThisFrame);
    }
}
