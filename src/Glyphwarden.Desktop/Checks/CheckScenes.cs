using System.Numerics;
using Glyphwarden.Engine;
using Glyphwarden.Player;
using Color = Glyphwarden.Engine.Color;

namespace Glyphwarden.Desktop.Checks;

/// <summary>
/// Scenes of the desktop's own, built in code, to check a machine's drawing and sound without any
/// game content: "DisplayCheck" shows every kind of thing the window draws at known places and in
/// known colours; "SoundCheck" is the same picture and plays a short tone once when it starts.
/// They join the scene list only when asked for by name.
/// </summary>
internal static class CheckScenes
{
    public const string Display = "DisplayCheck";
    public const string Sound = "SoundCheck";
    public const string Mix = "MixCheck";
    public const string TonePath = "generated/check-tone";

    public static readonly Color Background = Color.FromBytes(20, 24, 64);
    public static readonly Color Floor = Color.FromBytes(40, 160, 60);
    public static readonly Color Square = Color.FromBytes(220, 40, 40);

    /// <summary>The pangram the check's label shows: Polish, German and Russian letters.</summary>
    public const string Letters = "Zażółć gęślą jaźń · Größe Übermaß · Съешь же ещё этих булок";

    public static bool IsCheck(string name) => name is Display or Sound or Mix;

    public static void Register(Runtime runtime, string name)
    {
        if (runtime.Scenes.Exists(name)) return;
        runtime.Scenes.Register(name, scene =>
        {
            Build(scene, playTone: name == Sound);
            if (name == Mix) scene.CreateObject("Mix").AddComponent(new MixAtDefaults());
        });
    }

    private static Picture Plain(int width, int height, Vector2? pivot = null) => new("", 0, 0, width, height, 32f, pivot) { Name = "plain" };

    private static void Build(Scene scene, bool playTone)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        camera.AddComponent(new Camera { Background = Background });

        // Three rows of floor along the bottom of the screen: 20 columns from x = -10, top at y = -2.625.
        var floor = scene.CreateObject("Floor");
        floor.Transform.LocalPosition = new Vector3(-10, -2.625f, 0);
        var tile = Plain(32, 32);
        floor.AddComponent(new TileLayerRenderer
        {
            Columns = 20, Rows = 3, Color = Floor,
            Cells = Enumerable.Repeat(new TileCell(tile), 60).ToArray(),
        });

        // A red square of 2 x 2 units centred on (-6, 1); half-transparent white over its right half.
        Sprite(scene, "Red Square", new Vector3(-6, 1, 0), Plain(64, 64), Square, order: 1);
        Sprite(scene, "Veil", new Vector3(-5, 1, 0), Plain(32, 64), new Color(1, 1, 1, 0.5f), order: 2);
        // A turned and a mirrored sprite.
        var turned = Sprite(scene, "Turned", new Vector3(0, 1, 0), Plain(48, 48), Color.FromBytes(240, 200, 40), order: 1);
        turned.Transform.LocalRotation = 45;
        var mirrored = Sprite(scene, "Mirrored", new Vector3(5, 1, 0), Plain(32, 64, new Vector2(0, 0.5f)), Color.FromBytes(200, 80, 220), order: 1);
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);

        var canvasObject = scene.CreateObject("Canvas");
        canvasObject.AddComponent(new Canvas());
        Widget(scene, canvasObject, "Title", new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(620, 24), new Vector2(0.5f, 0))
            .AddComponent(new Text { Value = "Glyphwarden <color=#FFD24A>display check</color>", FontSize = 16 });
        Widget(scene, canvasObject, "Letters", new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(620, 20), new Vector2(0.5f, 0))
            .AddComponent(new Text { Value = Letters, FontSize = 8 });

        var button = Widget(scene, canvasObject, "Check Button", new Vector2(0.5f, 0.5f), new Vector2(-160, 70), new Vector2(120, 32));
        button.AddComponent(new Image { Picture = Plain(1, 1), Color = Color.FromBytes(60, 90, 200) });
        button.AddComponent(new Button());
        Widget(scene, button, "Label", new Vector2(0, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 0), stretch: true)
            .AddComponent(new Text { Value = "Button", FontSize = 8 });

        Widget(scene, canvasObject, "Check Slider", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(140, 16))
            .AddComponent(new Slider { Value = 0.5f });

        var field = Widget(scene, canvasObject, "Check Field", new Vector2(0.5f, 0.5f), new Vector2(170, 70), new Vector2(140, 26));
        field.AddComponent(new Image { Picture = Plain(1, 1), Color = Color.FromBytes(10, 10, 10) });
        field.AddComponent(new InputField { CharacterLimit = 20, Value = "Gracz" });

        // The on-screen controls, shown while the mouse or a finger is used, and the pause button.
        var controls = Widget(scene, canvasObject, GameControls.ControlsGroup, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, stretch: true);
        var echo = new InputEcho();
        var place = 0;
        foreach (var name in new[] { GameControls.LeftControl, GameControls.RightControl, GameControls.UpControl, GameControls.DownControl, GameControls.JumpControl })
        {
            var control = Widget(scene, controls, name, new Vector2(0, 1), new Vector2(8 + place++ * 40, -8), new Vector2(32, 32), new Vector2(0, 1));
            control.AddComponent(new Image { Picture = Plain(1, 1), Color = new Color(1, 1, 1, 0.6f) });
            echo.Controls.Add((name, control.AddComponent(new Button())));
        }
        // Wired as a room wires them, so that keys reach them the way they reach a room's.
        controls.AddComponent<ButtonsManager>();
        var pause = Widget(scene, canvasObject, GameControls.PauseButton, new Vector2(1, 0), new Vector2(-8, 8), new Vector2(24, 24), new Vector2(1, 0));
        pause.AddComponent(new Image { Picture = Plain(1, 1), Color = new Color(1, 1, 1, 0.6f) });
        echo.Pause = pause.AddComponent(new Button());

        scene.CreateObject("Input Echo").AddComponent(echo);
        if (playTone) scene.CreateObject("Tone").AddComponent(new ToneOnStart());
    }

    private static GameObject Sprite(Scene scene, string name, Vector3 at, Picture picture, Color color, int order)
    {
        var obj = scene.CreateObject(name);
        obj.Transform.LocalPosition = at;
        obj.AddComponent(new SpriteRenderer { Picture = picture, Color = color, SortingOrder = order });
        return obj;
    }

    private static GameObject Widget(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivot = null, bool stretch = false)
    {
        var obj = scene.CreateObject(name, parent);
        obj.AddComponent(new UiRect
        {
            AnchorMin = stretch ? Vector2.Zero : anchor,
            AnchorMax = stretch ? Vector2.One : anchor,
            Pivot = pivot ?? new Vector2(0.5f, 0.5f),
            Offset = offset,
            Size = size,
        });
        return obj;
    }

    /// <summary>A short tone, 16-bit mono: 0.4 s of 440 Hz.</summary>
    public static byte[] Tone(int sampleRate = 22050)
    {
        var samples = (int)(sampleRate * 0.4);
        var pcm = new byte[samples * 2];
        for (var i = 0; i < samples; i++)
        {
            var fade = Math.Min(1.0, Math.Min(i, samples - i) / (sampleRate * 0.01));
            var s = (short)(Math.Sin(2 * Math.PI * 440 * i / sampleRate) * 12000 * fade);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        return pcm;
    }

    /// <summary>Writes a log line for each input that reaches the engine, to check the devices by.</summary>
    private sealed class InputEcho : Component
    {
        /// <summary>The on-screen controls the scene made, by name.</summary>
        public List<(string Name, Button Button)> Controls { get; } = new();

        public Button? Pause { get; set; }

        protected override void OnStart()
        {
            foreach (var (name, button) in Controls)
            {
                button.Pressed += () => Log.Info($"check: {name} pressed");
                button.Released += () => Log.Info($"check: {name} released");
            }
            Pause?.AddListener(() => Log.Info("check: pause clicked"));
            Runtime.FindObject("Check Button")?.GetComponent<Button>()?.AddListener(Share);
            field = Runtime.FindObject("Check Field")?.GetComponent<InputField>();
            if (field != null) field.IsFocused = true;
        }

        private InputField? field;

        /// <summary>Shares a text through the Java bridge, the way the start screen's share button does.</summary>
        private void Share()
        {
            var java = Runtime.Platform.Java;
            var intentClass = java.FindClass("android.content.Intent");
            var intent = intentClass.New();
            intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
            intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), "Glyphwarden display check");
            intent.Call("setType", "text/plain");
            java.CurrentActivity.Call("startActivity", intentClass.CallStatic<JavaObject>("createChooser", intent, "Share"));
        }

        protected override void OnUpdate()
        {
            if (Input.GetButtonDown(GameControls.JumpButton)) Log.Info("check: button Jump down");
            if (Input.GetKeyDown(Key.Digit1)) Log.Info("check: key 1 down");
            if (Input.GetKeyDown(Key.Digit2)) Log.Info("check: key 2 down");
            if (Input.TypedText.Length > 0) Log.Info($"check: typed {Input.TypedText}, the field reads {field?.Value}");
        }
    }

    /// <summary>Plays the tone; with the game's content at hand also a sound file and, looping, a music file.</summary>
    private sealed class ToneOnStart : Component
    {
        public const string ContentSound = "sounds/click.wav";
        public const string ContentMusic = "music/start.wav";

        protected override void OnStart()
        {
            Runtime.Audio.PlayOneShot(new AudioClip("check-tone", TonePath, 0.4f), Transform.Position, 1f);
            var root = Glyphwarden.Loading.GameContent.FindContentRoot();
            if (File.Exists(Path.Combine(root, ContentSound)))
                Runtime.Audio.PlayOneShot(new AudioClip("click", ContentSound), Transform.Position, 1f);
            if (File.Exists(Path.Combine(root, ContentMusic)))
            {
                var music = GameObject.AddComponent(new AudioSource { Clip = new AudioClip("start", ContentMusic), Loop = true, Volume = 0.5f });
                music.Play();
            }
        }
    }

    /// <summary>
    /// The game's balance at its first-run settings: the first level's music at the stored default
    /// volume from the start, and a key pickup at full volume one second in, as a room plays them.
    /// </summary>
    private sealed class MixAtDefaults : Component
    {
        public const string Music = "music/level1.wav";
        public const string Pickup = "sounds/key.wav";
        public const float PickupAt = 1f;

        private bool picked;

        protected override void OnStart()
        {
            var music = GameObject.AddComponent(new AudioSource { Clip = new AudioClip("level1", Music), Loop = true, Volume = Glyphwarden.Adventure.PlayerPrefsManager.DefaultMusicVolume });
            music.Play();
        }

        protected override void OnUpdate()
        {
            if (picked || Time.GameTime < PickupAt) return;
            picked = true;
            Runtime.Audio.PlayOneShot(new AudioClip("key", Pickup), Transform.Position, 1f);
        }
    }
}
