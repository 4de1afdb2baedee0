using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Bench;

/// <summary>
/// One frame of a room's heads-up display (the score, the ankh counter, the inventory slots, and the
/// fade of the slots and the counters' plate while something the player needs is behind them) over
/// a room of ankhs, each with a few child objects, and ankh floors waiting for the last of them: the
/// time it takes and the managed bytes it allocates (the goal is none).
/// </summary>
public class HudFrameBenchmark : RoomFrameBenchmark
{
    [Params(10, 100)]
    public int Ankhs { get; set; }


    protected override void Build(Scene s)
    {
        var canvas = s.CreateObject(GameplayManager.CanvasName);
        canvas.AddComponent<Canvas>();
        s.CreateObject("GameplayManager").AddComponent<GameplayManager>();
        var score = s.CreateObject("Score", canvas);
        score.AddComponent<Text>();
        score.AddComponent<ScoreDisplayUI>();
        var counter = s.CreateObject("Ankhs", canvas);
        counter.AddComponent<Text>();
        counter.AddComponent<ActiveAnkhCounter>();
        for (var i = 0; i < 5; i++)
        {
            var slot = s.CreateObject("Slot" + i, canvas);
            slot.AddComponent<Image>();
            slot.AddComponent(new ItemsUI { itemIndex = i });
        }
        s.CreateObject("Ankh floors").AddComponent<AnkhFloorManager>();
        // The camera shows the first ankhs behind the slots at the screen's top left.
        s.CreateObject("Main Camera").AddComponent<Camera>().Transform.Position = new Vector3(9.5f, -3.5f, -10);
        foreach (var (name, x) in new[] { ("Slots", 4f), ("Plate", 394f) })
        {
            var part = s.CreateObject(name, canvas);
            part.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Offset = new Vector2(x, 4), Size = new Vector2(180, 36) });
            part.AddComponent<HeadsUpFade>();
        }

        for (var i = 0; i < Ankhs; i++)
        {
            var ankh = s.CreateObject("Ankh");
            ankh.Layer = Layers.IgnoreRays;
            ankh.Transform.Position = new Vector3(i, 2, 0);
            ankh.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f), IsTrigger = true });
            ankh.AddComponent<SpriteRenderer>();
            ankh.AddComponent<Ankh>();
            for (var j = 0; j < 3; j++) s.CreateObject("Glow", ankh);
        }
    }
}
