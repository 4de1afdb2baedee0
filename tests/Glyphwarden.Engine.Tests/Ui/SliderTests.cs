/*
 * Checks how a Slider turns pointer positions and assigned values into a value inside its range,
 * and when its listeners hear of it. Pointer tests place the slider on a canvas and drive it frame
 * by frame through UiScene; the range test sets properties on a bare object.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

public class SliderTests
{
    [Fact]
    public void Pressing_and_dragging_set_the_value_from_the_pointers_x_and_every_change_is_heard()
    {
        Slider? slider = null;
        var heard = new List<float>();
        using var ui = new UiScene((_, scene) =>
        {
            // 200 pixels wide from x = 100, over a range of 0 to 2.
            slider = UiScene.Place(scene, UiScene.Canvas(scene), "Music", 100, 100, 200, 20).AddComponent<Slider>();
            slider.MaxValue = 2f;
            slider.AddListener(heard.Add);
        });
        // (150 - 100) / 200 is a quarter of the width, and a quarter of the range 0 to 2 is 0.5.
        ui.Down(150, 110);
        Assert.Equal(0.5f, slider!.Value, 4);
        ui.Move(250, 110);
        // The same position again changes nothing, so 1.5 is heard once.
        ui.Move(250, 110);
        // The drag holds on outside the slider, and x past the right end clamps to 2.
        ui.Move(900, 0);
        // The release frame still sets the value, here clamped to 0.
        ui.Up(-50, 110);
        Assert.Equal(0f, slider.Value);
        Assert.Equal([0.5f, 1.5f, 2f, 0f], heard);

        // Once let go, moving over it changes nothing; code setting the value is heard like a drag.
        ui.Runner.Step(i => i.MovePointer(new(200, 110)));
        slider.Value = 1f;
        slider.Value = 1f;
        slider.SetValueWithoutNotify(0.25f);
        Assert.Equal([0.5f, 1.5f, 2f, 0f, 1f], heard);
    }

    [Fact]
    public void The_value_always_stays_inside_the_range()
    {
        using var ui = new UiScene((_, _) => { });
        var slider = ui.Runtime.ActiveScene.CreateObject("S").AddComponent<Slider>();
        slider.Value = 7f;
        Assert.Equal(1f, slider.Value);
        // NaN is ignored and the previous value stays.
        slider.Value = float.NaN;
        Assert.Equal(1f, slider.Value);
        // Lowering the maximum pulls the current value in at once.
        slider.MaxValue = 0.5f;
        Assert.Equal(0.5f, slider.Value);

        // A range given high to low: the left end is the minimum's value.
        slider.MinValue = 1f;
        slider.MaxValue = 0f;
        // 1 + 0.25 * (0 - 1) = 0.75.
        slider.NormalizedValue = 0.25f;
        Assert.Equal(0.75f, slider.Value, 4);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_is_not_dragged()
    {
        Slider? slider = null;
        using var ui = new UiScene((_, scene) =>
        {
            slider = UiScene.Place(scene, UiScene.Canvas(scene), "Sound", 0, 0, 100, 20).AddComponent<Slider>();
            slider.Value = 0.3f;
            slider.Interactable = false;
        });
        // On an interactable slider this click would give 0.9.
        ui.Click(90, 10);
        Assert.Equal(0.3f, slider!.Value);
    }
}
