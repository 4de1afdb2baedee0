using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

/// <summary>
/// A small room built in code around one character and run by the real frame loop at 1/60 s a
/// frame. The room is "Room1"; with an adventure state, a start scene holding it is loaded first.
/// </summary>
internal sealed class TestRoom : IDisposable
{
    public const string RoomName = "Room1";

    /// <summary>The character's collider: a little narrower than a tile, one and a half tiles high.</summary>
    public static readonly Vector2 CharacterSize = new(0.75f, 1.5f);

    /// <summary>Gravity scale of the character's body that gives the default jump about three tiles.</summary>
    public const float CharacterGravityScale = 5.5f;

    public TestRoom(Action<Scene> build, bool withAdventure = false, float sound = 1f, int spawnId = 0, Action<Runtime>? install = null)
    {
        Audio = new RecordingAudioBackend(() => Runtime!.Time.GameTime);
        Runtime = new Runtime(new RuntimeOptions
        {
            Log = new Log { Capture = true, WriteToStandardError = false },
            Random = new Rng(7),
            AudioBackend = Audio,
        });
        Runner = new HeadlessRunner(Runtime);
        install?.Invoke(Runtime);
        if (withAdventure)
        {
            Runner.LoadScene(GameManager.StartSceneName, s => s.CreateObject("GameManager").AddComponent<GameManager>());
            Runner.Step();
            GameManager.Instance!.spawnId = spawnId;
        }
        Runtime.Prefs.SetFloat(PlayerPrefsManager.SOUND_KEY, sound);
        Runner.LoadScene(RoomName, build);
    }

    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }
    public RecordingAudioBackend Audio { get; }

    /// <summary>The room's character (a fresh one after every reload).</summary>
    public Player Character => Runtime.FindComponent<Player>() ?? throw new InvalidOperationException("The room has no character.");

    public Rigidbody Body => Character.GetComponent<Rigidbody>()!;
    public Animator Animator => Character.GetComponent<Animator>()!;
    public Vector3 Position => Character.Transform.Position;
    public Vector2 Velocity => Body.Velocity;

    public void Step(int frames = 1) => Runner.Run(frames);

    /// <summary>Runs frames until the character stands on ground (and has settled there).</summary>
    public void Land()
    {
        Assert.True(Runner.RunUntil(() => Character.isOnGroundThisUpdate && MathF.Abs(Velocity.Y) < 0.01f, 600), "The character never landed.");
    }

    public void Dispose() => Runtime.Dispose();

    /// <summary>Positions agree to within the physics' resting skin.</summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected about {expected}, got {actual}.");

    // Building blocks of fixture rooms. Positions are the centres of the boxes.

    /// <summary>
    /// The character as rooms have it: tag, layer, body, frictionless box, animator, sprite. Its position
    /// is the centre of its box, or, <paramref name="onItsFeet"/> as the game's template has it, the
    /// middle of the box's bottom.
    /// </summary>
    public static GameObject AddCharacter(Scene scene, float x, float y, float gravityScale = CharacterGravityScale, bool onItsFeet = false)
    {
        var o = scene.CreateObject("Player");
        o.Tag = Player.PlayerTag;
        o.Layer = GameLayers.Player;
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent<Rigidbody>().GravityScale = gravityScale;
        var box = o.AddComponent<BoxCollider>();
        box.Size = CharacterSize;
        box.Friction = 0;
        if (onItsFeet) box.Offset = new Vector2(0, CharacterSize.Y / 2);
        o.AddComponent<Animator>();
        o.AddComponent<SpriteRenderer>();
        scene.CreateObject("Sword arm", o).AddComponent<SpriteRenderer>();
        o.AddComponent<Player>();
        return o;
    }

    /// <summary>A solid box standing still, on a layer and with a tag.</summary>
    public static BoxCollider AddBox(Scene scene, string name, float x, float y, float width, float height,
        int layer = GameLayers.Ground, string tag = "", bool trigger = false)
    {
        var o = scene.CreateObject(name);
        o.Layer = layer;
        o.Tag = tag;
        o.Transform.Position = new Vector3(x, y, 0);
        var body = o.AddComponent<Rigidbody>();
        body.BodyType = BodyType.Static;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(width, height);
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A floor whose top is at y = 0, from x = <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static BoxCollider AddFloor(Scene scene, float from = -20, float to = 20, int layer = GameLayers.Ground, string name = "Floor") =>
        AddBox(scene, name, (from + to) / 2, -0.5f, to - from, 1, layer);

    /// <summary>The y of a character's centre when it stands on a surface at <paramref name="surface"/>.</summary>
    public static float StandingY(float surface = 0) => surface + CharacterSize.Y / 2;
}
