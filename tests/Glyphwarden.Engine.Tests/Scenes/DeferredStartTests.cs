/*
 * Checks that a start callback put off by hiding its object runs once when the object is shown.
 * Hider switches the panel off from its own start, in the very frame in which Starter on the panel
 * was due to start, and Starter counts how often it is started.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Scenes;

/// <summary>A component hidden before its first frame starts when it is shown, never silently skipped.</summary>
public class DeferredStartTests
{
    private sealed class Hider : Component
    {
        public GameObject? Target;
        protected internal override void OnStart() => Target?.SetActive(false);
    }

    private sealed class Starter : Component
    {
        public int Starts;
        protected internal override void OnStart() => Starts++;
    }

    [Fact]
    public void A_component_hidden_by_an_earlier_start_in_the_same_frame_starts_once_shown()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        Starter? starter = null;
        runner.LoadScene("One", s =>
        {
            var menu = s.CreateObject("menu").AddComponent<Hider>();
            var panel = s.CreateObject("panel");
            // The menu is created before the panel, so Hider starts first and the panel is hidden
            // before its turn comes.
            menu.Target = panel;
            starter = panel.AddComponent<Starter>();
        });
        runner.Run(2);
        Assert.Equal(0, starter!.Starts);

        starter.GameObject.SetActive(true);
        // The second frame would reveal a repeated start.
        runner.Run(2);
        Assert.Equal(1, starter.Starts);
    }
}
