using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Bench;

/// <summary>
/// One frame of a busy room of level objects: enemies flickering through an immortality window,
/// flames carried along paths, skulls rolling and jumping in a walled box, chains on their cycle,
/// and pickups waiting: the time it takes and the managed bytes it allocates.
/// </summary>
/// <remarks>
/// The room is as long as its objects need, one column of them every <see cref="Spacing"/> units, so
/// that ten times the objects is ten times the same neighbourhood rather than the same room packed
/// ten times as densely (where the objects would lie on each other and every frame would carry many
/// more contacts). A wall between two columns keeps each column's skull in its own cell: rolling
/// free along the whole room, the skulls of the long room met and gathered in heaps that the short
/// room never has, and its frames carried contacts that ten times the neighbourhood does not.
/// </remarks>
public class HazardFrameBenchmark : RoomFrameBenchmark
{
    [Params(10, 100)]
    public int Objects { get; set; }

    /// <summary>Units between two columns of objects.</summary>
    public const float Spacing = 7f;

    protected override void AfterSettling() => GameplayManager.Instance!.isImmortal = true;

    protected override void Build(Scene s)
    {
        s.CreateObject("GameplayManager").AddComponent<GameplayManager>();
        var width = Spacing * Objects;
        Box(s, "Floor", width / 2, -1, width + 2, 1, solid: true);
        Box(s, "Left wall", -0.5f, 5, 1, 12, solid: true);
        Box(s, "Right wall", width + 0.5f, 5, 1, 12, solid: true);
        Box(s, "Ceiling", width / 2, 11, width + 2, 1, solid: true);

        for (var i = 1; i < Objects; i++) Box(s, "Cell wall", Spacing * i, 5, 0.2f, 11, solid: true);

        for (var i = 0; i < Objects; i++)
        {
            var x = Spacing * (i + 0.5f);
            var enemy = Box(s, "Enemy", x, 2, 0.8f, 0.8f, layer: GameLayers.Enemy);
            enemy.AddComponent<SpriteRenderer>().Color = new Color(0.8f, 0.2f, 0.2f, 1f);
            enemy.AddComponent<Enemy>();

            var flame = Box(s, "Flame", x, 4, 0.5f, 0.5f, layer: GameLayers.Hazard);
            flame.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
            flame.AddComponent<Flame>();
            var a = s.CreateObject("Point A");
            a.Transform.Position = new Vector3(x, 4, 0);
            var b = s.CreateObject("Point B");
            b.Transform.Position = new Vector3(x, 7, 0);
            flame.AddComponent(new PathMover { pathPoints = [a, b], speed = 2 });

            var skull = s.CreateObject("Skull");
            skull.Layer = GameLayers.Enemy;
            skull.Transform.Position = new Vector3(x, 9, 0);
            skull.AddComponent<Rigidbody>();
            skull.AddComponent(new CircleCollider { Radius = 0.4f, Bounciness = 1f, Friction = 0f });
            skull.AddComponent(new Skull { skullType = i % 2 == 0 ? SkullType.Rolling : SkullType.Jumping, initialMoving = new Vector2(i % 3 - 1, 2) });

            var chain = Box(s, "Chain", x, 1, 0.3f, 2, layer: GameLayers.Hazard);
            chain.AddComponent<SpriteRenderer>();
            chain.AddComponent(new Chain { displayTime = 0.5f, hideTime = 0.25f });

            var scroll = Box(s, "Scroll", x, 0.5f, 0.5f, 0.5f, layer: Layers.IgnoreRays);
            scroll.AddComponent<SpriteRenderer>();
            scroll.AddComponent<Scroll>();
        }
    }

    private static GameObject Box(Scene s, string name, float x, float y, float w, float h, int layer = GameLayers.Ground, bool solid = false)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent(new BoxCollider { Size = new Vector2(w, h), IsTrigger = !solid });
        return o;
    }
}
