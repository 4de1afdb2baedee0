/*
 * Builds a runtime with captured logging, an in-memory or supplied preference store and a
 * recording audio backend, and registers four scenes for the audio tests. A test constructs it,
 * calls Load with a scene name, then inspects Audio, Prefs, Log or the objects returned by Find.
 * 00_Start has to be loaded first, because that scene creates the game manager and the music
 * player that Music and MusicSource depend on. The static helpers prepare stores and build the
 * switch and options screens.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Audio;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Audio;

/// <summary>
/// A headless game for the music and the audio settings: the start scene with the adventure state
/// and the music player, then three rooms, each with an optional screen built in code.
/// </summary>
internal sealed class MusicGame : IDisposable
{
    public static readonly AudioClip StartMusic = new("start", "music/start.wav", 30.5f);
    public static readonly AudioClip Level1Music = new("level1", "music/level1.wav", 30.5f);
    public static readonly AudioClip Level2Music = new("level2", "music/level2.wav", 32f);

    /// <summary>
    /// The order matters: entry i of the music table belongs to scene i, so Room2, at index 2,
    /// plays the third clip.
    /// </summary>
    public static readonly string[] SceneNames = [GameManager.StartSceneName, "Room1", "Room2", "Room3"];

    /// <summary>
    /// Without a store the game begins with empty preferences, as on a first run. The table may
    /// hold null for a scene without music, or have fewer entries than there are scenes.
    /// </summary>
    public MusicGame(AudioClip?[] table, IPreferenceStore? prefs = null, Action<Scene>? startScreen = null, Action<Scene>? room1 = null, bool withAudioSource = true)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Log = new Log { Capture = true, WriteToStandardError = false };
        // Audio already exists here, since property initializers run before the constructor body.
        // The fixed seed keeps random choices the same from run to run.
        Runtime = new Runtime(new RuntimeOptions { Log = Log, Prefs = Prefs, AudioBackend = Audio, Random = new Rng(7) });
        Runner = new HeadlessRunner(Runtime);
        // The builder is kept by the scene registration and runs at each load, so a return to
        // 00_Start creates a second music player next to the surviving one.
        Runtime.Scenes.Register(SceneNames[0], scene =>
        {
            scene.CreateObject("Game Manager").AddComponent<GameManager>();
            var music = scene.CreateObject("Music Player");
            if (withAudioSource) music.AddComponent<AudioSource>();
            music.AddComponent(new MusicManager { levelMusicChangeArray = table });
            startScreen?.Invoke(scene);
        });
        Runtime.Scenes.Register(SceneNames[1], scene => room1?.Invoke(scene));
        foreach (var name in SceneNames[2..]) Runtime.Scenes.Register(name, _ => { });
    }

    public IPreferenceStore Prefs { get; }
    public RecordingAudioBackend Audio { get; } = new();
    public Log Log { get; }
    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }

    /// <summary>
    /// Throws until 00_Start has been loaded, which gives a clearer failure than a null reference
    /// later in a test.
    /// </summary>
    public MusicManager Music => MusicManager.Instance ?? throw new InvalidOperationException("No music player.");

    public AudioSource MusicSource => Music.GetComponent<AudioSource>()!;

    /// <summary>Loads a scene and runs until its objects have started.</summary>
    public MusicGame Load(string scene)
    {
        // The load request is followed by two frames, enough for the new scene to be built and its
        // objects to start.
        Runtime.Scenes.LoadScene(scene);
        Runner.Run(2);
        return this;
    }

    public void Frames(int count = 1) => Runner.Run(count);

    /// <summary>
    /// A missing object and a missing component end in the same exception, so callers never have to
    /// check for null.
    /// </summary>
    public T Find<T>(string objectName) where T : class =>
        Runtime.FindObject(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} on '{objectName}'.");

    /// <summary>A store that has been through its first run, holding the given audio settings.</summary>
    public static MemoryPreferenceStore StoreWith(float music, float sound)
    {
        var store = new MemoryPreferenceStore();
        // The marker makes the store count as initialised, so the two values below are used in
        // place of first-run defaults.
        store.SetInt(PlayerPrefsManager.INITIALIZED_KEY, PlayerPrefsManager.InitializedMarker);
        store.SetFloat(PlayerPrefsManager.MUSIC_KEY, music);
        store.SetFloat(PlayerPrefsManager.SOUND_KEY, sound);
        return store;
    }

    // The switches and the caption as a screen carries them.

    public static readonly Color SwitchTint = new(1f, 0.5f, 0.25f, 1f);

    public static void AddSwitches(Scene scene)
    {
        var music = scene.CreateObject("Music Switch");
        // The Image and the Button go on before the manager, which logs an error when it lacks
        // them.
        music.AddComponent(new Image { Color = SwitchTint });
        music.AddComponent<Button>();
        music.AddComponent<MusicButtonLabelManager>();
        var sound = scene.CreateObject("Sound Switch");
        sound.AddComponent(new Image { Color = SwitchTint });
        sound.AddComponent<Button>();
        sound.AddComponent<SoundButtonLabelManager>();
        // AddComponent returns the Text, so GameObject leads back to the caption object that the
        // manager must share with it.
        scene.CreateObject("Sound Caption").AddComponent<Text>().GameObject.AddComponent<SoundButtonTextLabelManager>();
    }

    public static void AddOptions(Scene scene)
    {
        var music = scene.CreateObject("Music Slider").AddComponent<Slider>();
        var sound = scene.CreateObject("Sound Slider").AddComponent<Slider>();
        // The sliders are created first because the controller is given references to them and
        // does not share their objects.
        scene.CreateObject("Options").AddComponent(new OptionsController { musicSlider = music, soundSlider = sound });
    }

    public void Dispose() => Runtime.Dispose();
}
