/*
 * Checks how UiRect placements turn into pixel boxes and in which order UiSystem lists objects for
 * drawing. The placement table calls PlaceIn directly on the 640 by 360 screen box, with y growing
 * downwards. The other tests build small scenes through UiScene and read the result from BoxOf or
 * Layout.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// A box's size is the anchor span plus Size, and its corner is the anchor point plus Offset
    /// minus Pivot times Size when both anchors coincide. The top-right case gives x = 640 - 8 - 32
    /// = 600. When stretched, the span is 640, so a Size of -20 leaves 620, centred with 10 on each
    /// side.
    /// </summary>
    public static TheoryData<string, UiRect, UiBox> Placements => new()
    {
        { "centred by default", new UiRect { Size = new(100, 40) }, new UiBox(270, 160, 100, 40) },
        { "offset from the centre", new UiRect { Offset = new(10, -20), Size = new(100, 40) }, new UiBox(280, 140, 100, 40) },
        {
            "top-right corner, pivot on the corner",
            new UiRect { AnchorMin = new(1, 0), AnchorMax = new(1, 0), Pivot = new(1, 0), Offset = new(-8, 8), Size = new(32, 32) },
            new UiBox(600, 8, 32, 32)
        },
        {
            "bottom-left corner",
            new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), Offset = new(4, -4), Size = new(64, 64) },
            new UiBox(4, 292, 64, 64)
        },
        {
            "stretched over the parent, inset by a negative size",
            new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = new(-20, -10) },
            new UiBox(10, 5, 620, 350)
        },
        {
            "stretched across the top, 30 high",
            new UiRect { AnchorMin = new(0, 0), AnchorMax = new(1, 0), Pivot = new(0.5f, 0), Size = new(0, 30) },
            new UiBox(0, 0, 640, 30)
        },
    };

    /// <summary>
    /// The first argument only labels the case in the test results.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_placement_gives_a_rectangle_inside_the_screen(string _, UiRect rect, UiBox expected) =>
        Assert.Equal(expected, rect.PlaceIn(UiBox.Screen));

    [Fact]
    public void Children_are_placed_in_their_parents_rectangle_and_objects_without_placement_fill_it()
    {
        GameObject? label = null, filler = null;
        using var ui = new UiScene((_, scene) =>
        {
            var canvas = UiScene.Canvas(scene);
            var panel = UiScene.Place(scene, canvas, "Panel", 100, 50, 200, 100);
            label = scene.CreateObject("Label", panel);
            // The panel's bottom-right corner is (300, 150); taking off the label's 40 by 20 gives
            // (260, 130).
            label.AddComponent(new UiRect { AnchorMin = new(1, 1), AnchorMax = new(1, 1), Pivot = new(1, 1), Size = new(40, 20) });
            // Has no UiRect, so its box is the panel's own.
            filler = scene.CreateObject("Filler", panel);
        });
        Assert.Equal(new UiBox(260, 130, 40, 20), UiSystem.BoxOf(label!));
        Assert.Equal(new UiBox(100, 50, 200, 100), UiSystem.BoxOf(filler!));
        Assert.Contains(ui.Runtime.Ui.Layout(), e => e.Object == label && e.Box == new UiBox(260, 130, 40, 20));
    }

    [Fact]
    public void Drawing_order_is_canvas_order_then_hierarchy_with_later_siblings_on_top()
    {
        using var ui = new UiScene((_, scene) =>
        {
            // Created first but with order 5, so it must still be listed after the canvases of
            // order 0.
            var top = UiScene.Canvas(scene, "Top", order: 5);
            UiScene.Place(scene, top, "Pause", 0, 0, 10, 10);
            var hud = UiScene.Canvas(scene, "Hud");
            var panel = UiScene.Place(scene, hud, "Panel", 0, 0, 100, 100);
            UiScene.Place(scene, panel, "Slot", 0, 0, 10, 10);
            UiScene.Place(scene, hud, "Score", 0, 0, 10, 10);
            // Shares order 0 with Hud, so creation order decides between the two.
            var second = UiScene.Canvas(scene, "SecondHud");
            UiScene.Place(scene, second, "Later", 0, 0, 10, 10);
            var hidden = UiScene.Place(scene, hud, "Hidden", 0, 0, 10, 10);
            UiScene.Place(scene, hidden, "UnderHidden", 0, 0, 10, 10);
            // Switching the parent off must also remove UnderHidden, which is itself still active.
            hidden.SetActive(false);
            var off = UiScene.Canvas(scene, "Off", order: 9);
            UiScene.Place(scene, off, "OnDisabledCanvas", 0, 0, 10, 10);
            // Only the Canvas component is disabled and its object stays active, yet the canvas
            // and its child must both drop out.
            off.GetComponent<Canvas>()!.Enabled = false;
        });
        Assert.Equal(
            ["Hud", "Panel", "Slot", "Score", "SecondHud", "Later", "Top", "Pause"],
            ui.Runtime.Ui.Layout().Select(e => e.Object.Name));
    }

    [Fact]
    public void A_canvas_switched_back_on_or_kept_alive_takes_its_place_again()
    {
        GameObject? kept = null, room = null;
        using var ui = new UiScene((_, scene) =>
        {
            kept = UiScene.Canvas(scene, "Kept");
            room = UiScene.Canvas(scene, "Room");
        });
        // Both canvases have order 0 and Kept was created first, but once kept alive it is listed
        // after the scene's own canvas.
        ui.Runtime.KeepAlive(kept!);
        room!.SetActive(false);
        room.SetActive(true);
        ui.Runner.Step();
        Assert.Equal(["Room", "Kept"], ui.Runtime.Ui.Layout().Select(e => e.Object.Name));

        // Room goes with its scene while Kept survives, again behind the newer NextRoom.
        ui.Runner.LoadScene("Next", s => UiScene.Canvas(s, "NextRoom"));
        Assert.Equal(["NextRoom", "Kept"], ui.Runtime.Ui.Layout().Select(e => e.Object.Name));
    }
}
