namespace Glyphwarden.Engine;

/// <summary>
/// The scene list and scene loads. Scenes are registered by name in the order of the game's scene
/// list, which gives each its index. A load replaces the active scene at the end of the frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private readonly List<(string Name, Action<Scene> Build)> registered = new();
    private string? pending;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>The scene now playing; an empty scene before the first load.</summary>
    public Scene ActiveScene
    {
        get => activeScene;
        internal set
        {
            activeScene = value;
            runtime.SceneChanged();
        }
    }

    private Scene activeScene = null!;

    /// <summary>Fires after a load has replaced the active scene and its objects are live.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Fires when a scene's build threw; the previous scene is gone, nothing is live.</summary>
    public event Action<string, Exception>? SceneLoadFailed;

    public IReadOnlyList<string> SceneNames => registered.Select(r => r.Name).ToList();

    public int SceneCount => registered.Count;

    /// <summary>Adds a scene at the end of the scene list; its index is its position.</summary>
    public void Register(string name, Action<Scene> build)
    {
        if (IndexOf(name) >= 0) throw new InvalidOperationException($"The scene '{name}' is registered twice.");
        registered.Add((name, build));
    }

    /// <summary>The index of a registered scene, or -1.</summary>
    public int IndexOf(string name) => registered.FindIndex(r => r.Name == name);

    public bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>Requests the load of a scene by name, taking effect at the end of the frame.</summary>
    public bool LoadScene(string name)
    {
        if (IndexOf(name) < 0)
        {
            runtime.Log.Error($"Scene '{name}' cannot be loaded: it is not in the scene list.");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>Requests the load of a scene by its index in the scene list.</summary>
    public bool LoadScene(int index)
    {
        if (index < 0 || index >= registered.Count)
        {
            runtime.Log.Error($"Scene {index} cannot be loaded: the scene list has {registered.Count} scenes.");
            return false;
        }
        return LoadScene(registered[index].Name);
    }

    /// <summary>Requests a fresh load of the active scene.</summary>
    public bool ReloadActiveScene() => LoadScene(ActiveScene.Name);

    /// <summary>The scene that a load requested this frame will bring, if any.</summary>
    public string? PendingLoad => pending;

    /// <summary>Loads the requested scene now (end of frame). True when a load happened.</summary>
    internal bool ApplyPendingLoad()
    {
        if (pending is not { } name) return false;
        pending = null;
        var index = IndexOf(name);
        runtime.UnloadActiveScene();
        var scene = new Scene(runtime, name, index);
        ActiveScene = scene;
        try
        {
            registered[index].Build(scene);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"Scene '{name}' failed to load: {e.Message}");
            runtime.DiscardScene(scene);
            ActiveScene = new Scene(runtime, name, index) { IsLive = true };
            SceneLoadFailed?.Invoke(name, e);
            return true;
        }
        runtime.MakeSceneLive(scene);
        if (SceneLoaded is { } loaded)
        {
            // One failing listener must not keep the others from hearing of the load.
            foreach (var listener in loaded.GetInvocationList())
            {
                try
                {
                    ((Action<Scene>)listener)(scene);
                }
                catch (Exception e)
                {
                    runtime.Log.Error($"A scene-loaded listener failed: {e.Message}");
                }
            }
        }
        return true;
    }
}
