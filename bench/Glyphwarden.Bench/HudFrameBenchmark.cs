using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Bench;

/// <summary>
/// One frame of a room's heads-up display (the score, the ankh counter, the inventory slots) over a
/// room of ankhs, each with a few child objects, and ankh floors waiting for the last of them: the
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
