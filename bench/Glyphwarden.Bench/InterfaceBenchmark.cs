/*
 * Times a room's interface and its animated sprites under steady input. Setup registers and loads
 * a scene of widgets and animators, runs a first frame, presses the pointer on the slider and
 * calls Frame 120 times to warm up. Frame moves the pressed pointer one step and runs the
 * runtime's frame; Layout times the interface's layout alone. Both work on the one runtime, and
 * the press made in Setup is what turns Frame's pointer moves into a drag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// The interface and animation share of a frame, in steady state: a room's interface (inventory
/// slots, score, on-screen controls, a pause button and an options panel of 40 widgets) with a
/// finger dragging a slider, and 20 animated sprites. One frame, and one layout for drawing: their
/// time and the managed bytes they allocate (the goal is none).
/// </summary>
[MemoryDiagnoser]
public class InterfaceBenchmark
{
    private Runtime runtime = null!;
    /// <summary>
    /// Counts the pointer's steps: x runs from 140 to 497 by 3 and, after 120 frames, starts again
    /// at 140.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { Log = new Log { WriteToStandardError = false } });
        var picture = new Picture("images/ui_button.png", 0, 0, 32, 32);
        var frames = Enumerable.Range(0, 6).Select(i => new Picture("images/player_run.png", i * 32, 0, 32, 48)).ToList();
        var controller = new AnimatorController("Runner",
            [new AnimationState("Stand", new AnimationClip("stand", frames.Take(1).ToList(), 1f, false)), new AnimationState("Run", new AnimationClip("run", frames, 10f))],
            [new AnimationTransition("Stand", "Run", [("Running", true)]), new AnimationTransition("Run", "Stand", [("Running", false)])],
            ["Running"]);
        runtime.Scenes.Register("Bench", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < 5; i++) Widget(scene, canvas, $"Slot{i}", 8 + i * 36, 8, 32, 32).AddComponent(new Image { Picture = picture });
            Widget(scene, canvas, "Score", 500, 8, 132, 24).AddComponent(new Text { Value = "12/213" });
            foreach (var (name, x) in new[] { ("Left", 8), ("Right", 72), ("Up", 500), ("Down", 560), ("Jump", 600) })
            {
                var control = Widget(scene, canvas, name, x, 300, 48, 48);
                control.AddComponent(new Image { Picture = picture });
                control.AddComponent<Button>();
            }
            Widget(scene, canvas, "Pause Button", 600, 40, 32, 32).AddComponent<Button>();
            var panel = Widget(scene, canvas, "Options", 120, 60, 400, 240);
            panel.AddComponent(new Image { Picture = picture });
            // Four columns 95 apart and rows 20 apart: label 37 lies at (105, 190) in the panel.
            // With the slider and the input field the panel holds 40 widgets.
            for (var i = 0; i < 38; i++)
                Widget(scene, panel, $"Label{i}", 10 + i % 4 * 95, 10 + i / 4 * 20, 90, 18).AddComponent(new Text { Value = $"<color=red>{i}.</color> Ann: 50" });
            Widget(scene, panel, "Music", 20, 210, 360, 16).AddComponent<Slider>();
            Widget(scene, panel, "Name", 20, 190, 200, 16).AddComponent<InputField>();
            for (var i = 0; i < 20; i++)
            {
                var sprite = scene.CreateObject($"Runner{i}");
                sprite.AddComponent<SpriteRenderer>();
                var animator = sprite.AddComponent<Animator>();
                animator.Controller = controller;
                // Even numbers run and odd ones stand, so ten sprites change pictures while ten
                // hold a clip of one picture.
                animator.SetBool("Running", i % 2 == 0);
            }
        });
        runtime.Scenes.LoadScene("Bench");
        runtime.Frame(1 / 60f);
        // The panel's and slider's offsets add up to x 140 to 500 and y 270 to 286, so this
        // presses on the slider.
        runtime.Input.SetPointer(new Vector2(150, 278), true);
        // One full sweep of the slider, which leaves start-up work out of the timings.
        for (var i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void Frame()
    {
        // The finger sweeps the slider to and fro.
        runtime.Input.MovePointer(new Vector2(140 + frame++ % 120 * 3, 278));
        runtime.Frame(1 / 60f);
    }

    /// <summary>
    /// Returning the count gives BenchmarkDotNet a result to consume, so the call cannot be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public int Layout() => runtime.Ui.Layout().Count;

    private static GameObject Widget(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new(x, y), Size = new(w, h) });
        return obj;
    }
}
