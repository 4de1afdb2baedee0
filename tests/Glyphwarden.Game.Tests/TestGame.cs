using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Key = Glyphwarden.Level.Key;

namespace Glyphwarden.Tests;

/// <summary>
/// A headless game for tests: the start scene with the adventure state, rooms built in code with
/// the interface every room has, the resources rooms load, a recording audio backend and a captured log.
/// </summary>
internal sealed class TestGame : IDisposable
{
    public const string PlayerName = "Player";

    /// <param name="gameContent">Installs the game's own content (start scene, templates, pictures, sounds) instead of stand-ins.</param>
    public TestGame(IPreferenceStore? prefs = null, bool developer = false, bool gameContent = false)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Audio = new RecordingAudioBackend();
        Log = new Log { Capture = true, WriteToStandardError = false };
        Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = Prefs, AudioBackend = Audio, Developer = developer, Random = new Rng(7) });
        Runner = new HeadlessRunner(Runtime);
        if (gameContent)
        {
            GameContent.Install(Runtime, GameContent.FindContentRoot());
            return;
        }
        Runtime.Resources.Register(GameplayManager.PausePanelPath, new Template("PausePanel", () => new GameObject("PausePanel")));
        foreach (var path in new[] { ItemsUI.KeyPicturePath, ItemsUI.MacePicturePath, ItemsUI.SwordPicturePath, ItemsUI.TorchPicturePath })
            Runtime.Resources.Register(path, new Picture("images/items.png", 0, 0, 32, 32) { Name = path });
        Runtime.Scenes.Register(GameManager.StartSceneName, s => s.CreateObject("GameManager").AddComponent<GameManager>());
    }

    public IPreferenceStore Prefs { get; }
    public RecordingAudioBackend Audio { get; }
    public Log Log { get; }
    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }

    public GameManager Adventure => GameManager.Instance ?? throw new InvalidOperationException("No adventure state.");

    public Scene Scene => Runtime.ActiveScene;

    /// <summary>Registers room <paramref name="number"/>: canvas, pause button, room controller, room-entry marker, then <paramref name="build"/>.</summary>
    public TestGame AddRoom(int number, Action<Scene>? build = null, bool standardInterface = true)
    {
        Runtime.Scenes.Register(GameManager.RoomSceneName(number), scene =>
        {
            if (standardInterface)
            {
                var canvas = scene.CreateObject(GameplayManager.CanvasName);
                canvas.AddComponent<Canvas>();
                scene.CreateObject(Glyphwarden.Player.GameControls.PauseButton, canvas).AddComponent<Button>();
                scene.CreateObject("GameplayManager").AddComponent<GameplayManager>();
                scene.CreateObject("SaveLastRoom").AddComponent<SaveLastRoom>();
            }
            build?.Invoke(scene);
        });
        return this;
    }

    /// <summary>Loads the start scene and runs its first frame, so the adventure state exists and has started.</summary>
    public TestGame Start()
    {
        Runtime.Scenes.LoadScene(GameManager.StartSceneName);
        Runner.Run(2);
        return this;
    }

    public void Frames(int count = 1) => Runner.Run(count);

    /// <summary>Runs one frame to let a requested load happen, then one more so the room's objects have started.</summary>
    public void EnterRequestedRoom() => Runner.Run(2);

    /// <summary>Where the character waits between touches, far from everything.</summary>
    public static readonly Vector3 Aside = new(0, -100, 0);

    /// <summary>
    /// Puts the character on <paramref name="target"/> for a few frames, so that a real contact
    /// begins in a physics step, then takes it aside again so the contact ends.
    /// </summary>
    public void Touch(string target)
    {
        var player = Object(PlayerName);
        player.Transform.Position = Object(target).Transform.Position;
        Frames(3);
        player.Transform.Position = Aside;
        Frames(3);
    }

    public T Find<T>() where T : class => Runtime.FindComponent<T>(includeInactive: true) ?? throw new InvalidOperationException($"No {typeof(T).Name} in the scene.");

    public GameObject Object(string name) => Runtime.FindObject(name, includeInactive: true) ?? throw new InvalidOperationException($"No object '{name}'.");

    public IEnumerable<string> Slots() => Enumerable.Range(0, 5).Select(PlayerPrefsManager.GetInventoryItems);

    public IEnumerable<string> StoredList() => Enumerable.Range(0, PlayerPrefsManager.GetNextFreeSaveItemId()).Select(PlayerPrefsManager.GetSaveItemState);

    public void Dispose() => Runtime.Dispose();

    // Level objects as the rooms carry them.

    public static GameObject AddPlayer(Scene scene, Vector2 position)
    {
        var player = scene.CreateObject(PlayerName);
        player.Tag = "Player";
        player.Layer = GameLayers.Player;
        player.Transform.Position = new Vector3(position, 0);
        // The stand-in for the character floats: tests move it where it must touch something.
        player.AddComponent(new Rigidbody { GravityScale = 0f });
        player.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 1.6f) });
        player.AddComponent<ArrivalPlacement>();
        return player;
    }

    public static GameObject AddKey(Scene scene, string name, KeyType colour, string uniqueKey, Vector2 position)
    {
        var key = scene.CreateObject(name);
        key.Layer = Layers.IgnoreRays;
        key.Transform.Position = new Vector3(position, 0);
        key.AddComponent(new SpriteRenderer());
        key.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(0.5f, 0.5f) });
        key.AddComponent(new ReloadedItemState { uniqueIdentifier = uniqueKey, isItem = true });
        key.AddComponent(new Key { keyType = colour, actionSound = new AudioClip("key", "sounds/key.wav") });
        return key;
    }

    public static GameObject AddDoor(Scene scene, string name, DoorType colour, string uniqueKey, Vector2 position)
    {
        var door = scene.CreateObject(name);
        door.Layer = GameLayers.Ground;
        door.Transform.Position = new Vector3(position, 0);
        door.AddComponent(new SpriteRenderer { Picture = ClosedDoor });
        door.AddComponent(new BoxCollider { Size = new Vector2(1f, 2f) });
        door.AddComponent(new ReloadedItemState { uniqueIdentifier = uniqueKey, isDoor = true });
        door.AddComponent(new Doors { doorType = colour, doorOpen = OpenDoor, doorSound = new AudioClip("door", "sounds/door.wav") });
        return door;
    }

    public static readonly Picture ClosedDoor = new("images/doors.png", 0, 0, 32, 64) { Name = "door_closed" };
    public static readonly Picture OpenDoor = new("images/doors.png", 32, 0, 32, 64) { Name = "door_open" };

    /// <summary>Places the character at the entry point for arrivals from the room it came from, as the character does.</summary>
    internal sealed class ArrivalPlacement : Component
    {
        protected internal override void OnStart()
        {
            var from = GameManager.Instance?.spawnId ?? 0;
            if (from < 1) return;
            if (Runtime.FindComponents<TeleportExit>().FirstOrDefault(e => e.GetTeleportFromId() == from) is { } entry)
                Transform.Position = entry.Transform.Position;
        }
    }
}
