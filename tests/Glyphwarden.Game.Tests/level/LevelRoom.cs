using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Tests.Player;

namespace Glyphwarden.Tests.Level;

using Glyphwarden.Player;

/// <summary>
/// Level objects as rooms carry them, the real character floating without gravity, and touches made
/// by moving the character onto an object and letting the physics report the contact.
/// </summary>
internal static class LevelRoom
{
    /// <summary>Where the character waits, away from every object of the fixture rooms.</summary>
    public static readonly Vector3 Aside = new(-20, 0, 0);

    public static GameObject AddCharacter(Scene scene) => TestRoom.AddCharacter(scene, Aside.X, Aside.Y, gravityScale: 0f);

    /// <summary>An object with a sprite, a box collider and <paramref name="behaviour"/>; with a unique key, a marker set up as an item.</summary>
    public static GameObject AddObject(Scene scene, string name, float x, Component behaviour, string? uniqueKey = null,
        int layer = Layers.IgnoreRays, bool trigger = true, Color? colour = null)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = new Vector3(x, 0, 0);
        o.AddComponent(new SpriteRenderer { Color = colour ?? Color.White });
        o.AddComponent(new BoxCollider { IsTrigger = trigger, Size = new Vector2(0.5f, 0.5f) });
        if (uniqueKey != null) o.AddComponent(new ReloadedItemState { uniqueIdentifier = uniqueKey, isItem = true });
        o.AddComponent(behaviour);
        return o;
    }

    public static AudioClip Clip(string name) => new(name, $"sounds/{name}.wav");

    public static GameObject Character(TestGame game) => game.Runtime.FindComponent<Player>()!.GameObject;

    /// <summary>Moves the character onto the object and runs frames through at least one physics step.</summary>
    public static void Touch(TestGame game, string name)
    {
        Character(game).Transform.Position = game.Object(name).Transform.Position;
        game.Frames(3);
    }

    /// <summary>Moves the character away from everything, ending its contacts.</summary>
    public static void StepAside(TestGame game)
    {
        Character(game).Transform.Position = Aside;
        game.Frames(3);
    }

    public static bool Hidden(GameObject o) => !o.GetComponent<SpriteRenderer>()!.Enabled && !o.GetComponent<Collider>()!.Enabled;

    public static bool Dead(TestGame game) => game.Runtime.FindComponent<Player>()!.isPlayerDead;
}
