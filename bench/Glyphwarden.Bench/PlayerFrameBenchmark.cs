using System.Numerics;
using BenchmarkDotNet.Attributes;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

// Inside the namespace, so that "Player" names the character rather than its namespace.
using Glyphwarden.Player;

/// <summary>
/// One frame of a room with the character standing on a tile floor beside a ladder, with a camera
/// following it and the one-way platforms of a room around it (moving floors below it, bricks and
/// flickering platforms above): the time it takes and the managed bytes it allocates.
/// </summary>
public class PlayerFrameBenchmark : RoomFrameBenchmark
{
    [Params(0, 10)]
    public int MovingFloors { get; set; }


    protected override void Build(Scene s)
    {
        var floor = s.CreateObject("Floor");
        floor.Layer = GameLayers.Ground;
        floor.Transform.Position = new Vector3(-20, 0, 0);
        floor.AddComponent<CompositeCollider>().SetCells(40, 1, Enumerable.Repeat(true, 40).ToArray());

        var ladder = Box(s, "Ladder", 1, 3, 1, 6, GameLayers.Climbing, Player.LadderTag);
        ladder.IsTrigger = true;
        for (var i = 0; i < MovingFloors; i++)
        {
            var belt = Box(s, "Moving floor", -18 + 3 * i, -3, 2, 0.5f, GameLayers.Ground, Player.MovingFloorTag);
            belt.GameObject.AddComponent<Animator>();
            belt.GameObject.AddComponent<MovingFloor>().movingSide = MovingSide.Right;
        }
        for (var i = 0; i < 5; i++)
        {
            Box(s, "Brick", -10 + 4 * i, 6, 1, 1, GameLayers.Ground, "").GameObject.AddComponent<BrickAccessibleFromBottom>();
            var platform = Box(s, "Platform", -8 + 4 * i, 8, 2, 0.5f, GameLayers.Ground, "");
            platform.GameObject.AddComponent<SpriteRenderer>();
            var flicker = platform.GameObject.AddComponent<AllowEnterFromBottom>();
            flicker.visibleTime = 2;
            flicker.hideTime = 1;
        }

        var character = s.CreateObject("Player");
        character.Tag = Player.PlayerTag;
        character.Layer = GameLayers.Player;
        character.Transform.Position = new Vector3(-3, 0.76f, 0);
        character.AddComponent<Rigidbody>().GravityScale = 5.5f;
        character.AddComponent<BoxCollider>().Size = new Vector2(0.75f, 1.5f);
        character.AddComponent<Animator>();
        character.AddComponent<SpriteRenderer>();
        character.AddComponent<Player>();

        var camera = s.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        camera.AddComponent<CameraController>().cameraSpeed = 5;
        s.CreateObject("Buttons").AddComponent<ButtonsManager>();
    }

    private static BoxCollider Box(Scene s, string name, float x, float y, float w, float h, int layer, string tag)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = new Vector3(x, y, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(w, h);
        return box;
    }
}
