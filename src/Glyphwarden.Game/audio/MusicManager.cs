using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>
/// The music player: one instance, made by the first scene that has one, lives for the whole run and
/// starts the music of every scene as it is loaded, at the stored music volume, looping.
/// </summary>
public class MusicManager : Component
{
    /// <summary>
    /// The music of each scene, by the scene's index in the scene list; an empty entry keeps the
    /// music that is playing. Every scene of the list needs an entry.
    /// </summary>
    public AudioClip?[] levelMusicChangeArray = [];

    // One per thread, as the runtime that is current: runtimes run side by side on threads of their own (headless runs).
    [ThreadStatic] private static MusicManager? instance;

    private AudioSource? audioSource;

    /// <summary>The music player of the running game, or null while there is none.</summary>
    public static MusicManager? Instance => SingleInstance.Live(instance);

    protected override void OnCreated()
    {
        SingleInstance.KeepFirst(this, ref instance);
        if (instance != this) return;
        audioSource = GetComponent<AudioSource>();
        if (audioSource == null)
        {
            // The music still plays; the level data should carry its own source.
            Log.Error($"The music player '{Name}' has no AudioSource; it plays through one of its own.");
            audioSource = GameObject.AddComponent<AudioSource>();
        }
    }

    protected override void OnEnabled()
    {
        // A copy that removes itself must not start the music of the scene that made it.
        if (instance != this) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisabled() => Runtime.Scenes.SceneLoaded -= OnSceneLoaded;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private void OnSceneLoaded(Scene scene) => PlayMusic();

    /// <summary>
    /// Starts the active scene's music from its beginning, at the stored music volume, looping; a
    /// scene without music of its own leaves the playing music alone.
    /// </summary>
    public void PlayMusic()
    {
        var volume = PlayerPrefsManager.GetMusicState();
        var scene = Runtime.ActiveScene;
        var table = levelMusicChangeArray ?? [];
        if (scene.Index < 0 || scene.Index >= table.Length)
        {
            Log.Error($"The music table of '{Name}' has {table.Length} entries, so the scene '{scene.Name}' (index {scene.Index}) has none; give every scene of the scene list an entry, an empty one to keep the music playing.");
            return;
        }
        var clip = table[scene.Index];
        if (clip == null || audioSource == null) return;
        audioSource.Clip = clip;
        audioSource.Volume = volume;
        audioSource.Loop = true;
        audioSource.Play();
    }

    /// <summary>Sets the music's volume (0 to 1) without storing it; for a control to bind.</summary>
    public void ChangeVolume(float volume)
    {
        if (audioSource != null) audioSource.Volume = volume;
    }
}
