using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Bench;

// Inside the namespace, so that "Player" names the character rather than its namespace.
using Glyphwarden.Player;

/// <summary>
/// One headless frame of a stress room of 1,000 active level objects: flames carried along paths
/// and chains on their cycle high above, moving floors below the character (each applying its rule
/// every frame) and pickups waiting, with the character standing and the camera following it.
/// </summary>
public class StressRoomBenchmark : RoomFrameBenchmark
{
    public const int Objects = 1000;

    protected override void Build(Scene s)
    {
        s.CreateObject("GameplayManager").AddComponent<GameplayManager>();
        var floor = s.CreateObject("Floor");
        floor.Layer = GameLayers.Ground;
        floor.Transform.Position = new Vector3(-20, 0, 0);
        floor.AddComponent<CompositeCollider>().SetCells(40, 1, Enumerable.Repeat(true, 40).ToArray());

        const int each = Objects / 4;
        for (var i = 0; i < each; i++)
        {
            var x = -100 + 200f * i / each;

            var flame = Box(s, "Flame", x, 30, 0.5f, 0.5f, GameLayers.Hazard);
            flame.AddComponent<Rigidbody>().BodyType = BodyType.Kinematic;
            flame.AddComponent<Flame>();
            var a = s.CreateObject("Point A");
            a.Transform.Position = new Vector3(x, 30, 0);
            var b = s.CreateObject("Point B");
            b.Transform.Position = new Vector3(x, 33, 0);
            flame.AddComponent(new PathMover { pathPoints = [a, b], speed = 2 });

            var chain = Box(s, "Chain", x, 40, 0.3f, 2, GameLayers.Hazard);
            chain.AddComponent<SpriteRenderer>();
            chain.AddComponent(new Chain { displayTime = 0.5f + i % 3 * 0.25f, hideTime = 0.25f });

            var belt = Box(s, "Moving floor", x, -10, 0.7f, 0.25f, GameLayers.Ground, solid: true);
            belt.Tag = Player.MovingFloorTag;
            belt.AddComponent<Animator>();
            belt.AddComponent<MovingFloor>().movingSide = i % 2 == 0 ? MovingSide.Right : MovingSide.Left;

            var scroll = Box(s, "Scroll", x, 20, 0.5f, 0.5f, Layers.IgnoreRays);
            scroll.AddComponent<SpriteRenderer>();
            scroll.AddComponent<Scroll>();
        }

        var character = s.CreateObject("Player");
        character.Tag = Player.PlayerTag;
        character.Layer = GameLayers.Player;
        character.Transform.Position = new Vector3(0, 0.76f, 0);
        character.AddComponent<Rigidbody>().GravityScale = 5.5f;
        character.AddComponent<BoxCollider>().Size = new Vector2(0.75f, 1.5f);
        character.AddComponent<Animator>();
        character.AddComponent<SpriteRenderer>();
        character.AddComponent<Player>();

        var camera = s.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraController>().cameraSpeed = 5;
    }

    /// <summary>Active level objects in the room once it has settled (for the report to check).</summary>
    public int ActiveLevelObjects() =>
        runtime.CountComponents<Flame>() + runtime.CountComponents<Chain>() + runtime.CountComponents<MovingFloor>() + runtime.CountComponents<Scroll>();

    private static GameObject Box(Scene s, string name, float x, float y, float w, float h, int layer, bool solid = false)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent(new BoxCollider { Size = new Vector2(w, h), IsTrigger = !solid });
        return o;
    }
}
