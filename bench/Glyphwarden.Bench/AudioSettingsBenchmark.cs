/*
 * Measures what an options screen costs per frame when its settings live in a store on disk. Setup
 * builds a runtime over a fresh temporary folder, registers and loads a start scene, and runs
 * three frames. Frame then times the untouched screen, and FrameWhileDragging one whose music
 * slider gets a new value first. The slider field is assigned by the scene's callback, so the
 * scene must be loaded before a drag can be timed.
 */
using BenchmarkDotNet.Attributes;
using Glyphwarden.Adventure;
using Glyphwarden.Audio;
using Glyphwarden.Engine;

namespace Glyphwarden.Bench;

/// <summary>
/// One frame of an options screen over the on-disk preference store: both switches and the caption
/// re-read the stored settings and the music follows the slider, every frame.
/// </summary>
[MemoryDiagnoser]
public class AudioSettingsBenchmark
{
    private string directory = null!;
    private Runtime runtime = null!;
    private Slider slider = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        // A new GUID per setup keeps runs from sharing a store and its saved settings.
        directory = Path.Combine(Path.GetTempPath(), "glyphwarden-bench-" + Guid.NewGuid().ToString("N"));
        var log = new Log { WriteToStandardError = false };
        runtime = new Runtime(new RuntimeOptions
        {
            Log = log,
            Prefs = new SqlitePreferenceStore(new DataPaths(directory).StoreFile, log),
            AudioBackend = new RecordingAudioBackend(),
        });
        runtime.Scenes.Register(GameManager.StartSceneName, scene =>
        {
            scene.CreateObject("Game Manager").AddComponent<GameManager>();
            var music = scene.CreateObject("Music Player");
            music.AddComponent<AudioSource>();
            music.AddComponent(new MusicManager { levelMusicChangeArray = [new AudioClip("start", "music/start.wav", 30.5f)] });
            foreach (var name in new[] { "Music Switch", "Sound Switch" })
            {
                var o = scene.CreateObject(name);
                o.AddComponent<Image>();
                o.AddComponent<Button>();
            }
            scene.FindObject("Music Switch")!.AddComponent<MusicButtonLabelManager>();
            scene.FindObject("Sound Switch")!.AddComponent<SoundButtonLabelManager>();
            scene.CreateObject("Sound Caption").AddComponent<Text>().GameObject.AddComponent<SoundButtonTextLabelManager>();
            slider = scene.CreateObject("Music Slider").AddComponent<Slider>();
            var sound = scene.CreateObject("Sound Slider").AddComponent<Slider>();
            scene.CreateObject("Options").AddComponent(new OptionsController { musicSlider = slider, soundSlider = sound });
        });
        runtime.Scenes.LoadScene(GameManager.StartSceneName);
        // Untimed frames, so that the work of a scene's first frames stays out of the measurement.
        for (var i = 0; i < 3; i++) runtime.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The runtime is disposed before the folder that holds its store's file is deleted.
        runtime.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark]
    public void Frame() => runtime.Frame(1f / 60f);

    /// <summary>A frame in which the slider is dragged: the value is stored (a committed write) and the music follows.</summary>
    [Benchmark]
    public void FrameWhileDragging()
    {
        // Steps through 0.01, 0.02 and so on to 0.99, then 0, so that each drag sets a value
        // different from the one before.
        slider.Value = (++frame % 100) / 100f;
        runtime.Frame(1f / 60f);
    }
}
