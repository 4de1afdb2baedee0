using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// Reloads the scene that is playing when one of its files changes on disk (a developer's tool:
/// save a room in Tiled and see it at once). The host's file watcher reports changes from any
/// thread; before each frame the host lets the reload look at them. Once the files have been quiet
/// for <see cref="QuietMilliseconds"/>, a change to the scene's own map, or to a template, tileset,
/// animator or picture the scene draws on, is first built aside; when that works the content is read
/// afresh and the scene reloaded, with the character where it stood when the room still has room for
/// it (else at its entry) and the adventure as it is. When it fails, the error is shown on screen and
/// the last good version plays on.
/// </summary>
public sealed class LiveReload
{
    /// <summary>How long the files must be quiet before a reload: an editor writes a file in steps.</summary>
    public const int QuietMilliseconds = 150;

    /// <summary>The name of the interface object that shows a reload's error.</summary>
    public const string ErrorObjectName = "Reload Error";

    private static readonly string[] watchedFolders = ["rooms", "scenes", "templates", "tilesets", "images", "animators"];

    private readonly Runtime runtime;
    private readonly ContentLibrary library;
    private readonly Func<long> clock;
    private readonly HashSet<string> pending = new(StringComparer.Ordinal);
    private long lastChange;
    private Placement? keep;
    private GameManager? restoreSpawnOf;
    private int restoreSpawn;

    /// <param name="clock">Milliseconds of real time (the default: since the machine started).</param>
    public LiveReload(Runtime runtime, ContentLibrary library, Func<long>? clock = null)
    {
        this.runtime = runtime;
        this.library = library;
        this.clock = clock ?? (() => Environment.TickCount64);
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>After a reload has been requested: the files that changed (for a host's picture cache).</summary>
    public event Action<IReadOnlyCollection<string>>? Reloaded;

    /// <summary>The error of the latest failed reload, until one succeeds.</summary>
    public string? Error { get; private set; }

    /// <summary>Reloads requested so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>A file under the content folder was written, created, renamed or removed. Any thread.</summary>
    public void Changed(string fullPath)
    {
        var path = Path.GetFullPath(fullPath);
        var rel = library.Relative(path);
        var slash = rel.IndexOf('/');
        if (slash < 0 || !watchedFolders.Contains(rel[..slash])) return;
        lock (pending)
        {
            pending.Add(path);
            lastChange = clock();
        }
    }

    /// <summary>Call before each frame, on the game's thread.</summary>
    public void BeforeFrame()
    {
        if (restoreSpawnOf != null)
        {
            // The reloaded character has started where it was put; later arrivals use the room they come from.
            if (!restoreSpawnOf.IsDestroyed) restoreSpawnOf.spawnId = restoreSpawn;
            restoreSpawnOf = null;
        }
        string[] changed;
        lock (pending)
        {
            if (pending.Count == 0 || clock() - lastChange < QuietMilliseconds) return;
            changed = pending.ToArray();
            pending.Clear();
        }
        var scene = runtime.ActiveScene.Name;
        if (runtime.Scenes.PendingLoad != null || SceneFile(scene) is not { } file) return;
        var used = FilesUsedBy(file);
        var relevant = changed.Where(c => used.Contains(Path.GetFileNameWithoutExtension(c)) || c == Path.Combine(library.Root, file)).ToArray();
        if (relevant.Length == 0) return;
        runtime.MakeCurrent();
        if (TryBuildAside(file, relevant) is { } error)
        {
            Error = error;
            runtime.Log.Error($"{scene} is not reloaded: {error}");
            ShowError(error);
            return;
        }
        Error = null;
        library.Forget();
        GameContent.RegisterResources(library);
        keep = Placement.Of(runtime);
        runtime.Time.TimeScale = 1f;
        runtime.Scenes.ReloadActiveScene();
        Reloads++;
        runtime.Log.Info($"{scene} is reloaded: {string.Join(", ", relevant.Select(library.Relative))} changed.");
        Reloaded?.Invoke(relevant);
    }

    private string? SceneFile(string scene)
    {
        if (scene.Length == 0) return null;
        try
        {
            return GameContent.ReadSceneList(library.Root).FirstOrDefault(s => s.Name == scene).File;
        }
        catch (ContentException)
        {
            return null;
        }
    }

    /// <summary>
    /// The names of the files a scene draws on: its map, the templates, tilesets and animators it (or
    /// one of them) names, and every name those files mention, pictures among them.
    /// </summary>
    private HashSet<string> FilesUsedBy(string sceneFile)
    {
        var candidates = new[] { "templates", "tilesets", "animators" }
            .Select(f => Path.Combine(library.Root, f))
            .Where(Directory.Exists)
            .SelectMany(d => Directory.GetFiles(d))
            .ToList();
        var texts = new List<string>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        void Read(string path)
        {
            if (RegularFile.Problem(path) != null) return;
            try { texts.Add(File.ReadAllText(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        Read(Path.Combine(library.Root, sceneFile));
        for (var grew = true; grew;)
        {
            grew = false;
            foreach (var file in candidates.ToArray())
            {
                var name = Path.GetFileNameWithoutExtension(file);
                if (!texts.Any(t => t.Contains(name, StringComparison.Ordinal))) continue;
                used.Add(name);
                candidates.Remove(file);
                Read(file);
                grew = true;
            }
        }
        foreach (var image in Directory.Exists(Path.Combine(library.Root, "images")) ? Directory.GetFiles(Path.Combine(library.Root, "images")) : [])
        {
            var name = Path.GetFileNameWithoutExtension(image);
            if (texts.Any(t => t.Contains(name, StringComparison.Ordinal))) used.Add(name);
        }
        return used;
    }

    /// <summary>Builds the scene and the changed templates from the files as they are now, apart from the running game; the error, or null.</summary>
    private string? TryBuildAside(string sceneFile, IEnumerable<string> changed)
    {
        try
        {
            var aside = new ContentLibrary(library.Root, new ResourceStore());
            GameContent.RegisterResources(aside);
            new SceneBuilder(aside).BuildMap(aside.Map(sceneFile));
            foreach (var file in changed)
            {
                if (aside.ResourcePathOf(file) is not { } path || !path.StartsWith("Prefabs/", StringComparison.Ordinal)) continue;
                if (File.Exists(file)) aside.Resources.Load<Template>(path).Build();
            }
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever a file on disk makes the build do, the running game is not the place for it.
            return e.Message;
        }
    }

    /// <summary>Shows a reload's error over the scene, until the next reload or scene.</summary>
    public void ShowError(string error)
    {
        if (runtime.FindObject(ErrorObjectName) is { } old) runtime.Destroy(old);
        var root = runtime.ActiveScene.CreateObject(ErrorObjectName);
        root.AddComponent<Canvas>().SortingOrder = 1001;
        var message = new GameObject(ErrorObjectName + " Message");
        var rect = message.AddComponent<UiRect>();
        rect.Size = new Vector2(600, 120);
        message.AddComponent(new Image { Color = new Color(0, 0, 0, 0.8f), RaycastTarget = false });
        runtime.ActiveScene.Add(message, root);
        var label = new GameObject(ErrorObjectName + " Text");
        label.AddComponent<UiRect>().Size = new Vector2(584, 110);
        label.AddComponent(new Text { Value = "Not reloaded: " + error, FontSize = 8, Color = new Color(1, 0.6f, 0.5f), RichText = false, RaycastTarget = false });
        runtime.ActiveScene.Add(label, message);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (keep is not { } placement) return;
        keep = null;
        if (placement.Scene != scene.Name) return;
        if (runtime.FindComponent<Player.Player>() is not { } player || player.GetComponent<Collider>() is not { } body) return;
        var shift = placement.Position - player.Transform.Position;
        var b = body.Bounds;
        var box = new Bounds2(b.Min + new Vector2(shift.X, shift.Y), b.Max + new Vector2(shift.X, shift.Y));
        if (!HasRoom(box, body)) return;
        player.Transform.Position = placement.Position;
        player.Transform.LocalScale = placement.Scale;
        // The character starts (and would go to its entry) in the coming frame: no entry for this one.
        if (GameManager.Instance is { } adventure)
        {
            restoreSpawnOf = adventure;
            restoreSpawn = adventure.spawnId;
            adventure.spawnId = 0;
        }
    }

    /// <summary>Whether the character's box fits there: inside the map, clear of solid ground.</summary>
    private bool HasRoom(Bounds2 box, Collider body)
    {
        var centre = box.Center;
        var inMap = runtime.FindComponents<TileLayerRenderer>().Exists(t =>
        {
            var p = t.Transform.Position;
            return centre.X >= p.X && centre.X <= p.X + t.Columns * t.TileSize && centre.Y <= p.Y && centre.Y >= p.Y - t.Rows * t.TileSize;
        });
        if (!inMap) return false;
        const float inset = 0.02f;
        var inner = new Bounds2(box.Min + new Vector2(inset), box.Max - new Vector2(inset));
        var ground = Layers.GetMask("Ground");
        if (runtime.Physics.OverlapsSolid(inner, ground, body)) return false;
        // A box wholly inside solid ground meets none of its edges.
        return !runtime.FindComponents<Collider>().Exists(c => c != body && !c.IsTrigger && c.IsActiveAndEnabled && c.Layer == GameLayers.Ground && c.ContainsPoint(centre, 0));
    }

    private readonly record struct Placement(string Scene, Vector3 Position, Vector3 Scale)
    {
        public static Placement? Of(Runtime runtime) =>
            runtime.FindComponent<Player.Player>() is { } player
                ? new Placement(runtime.ActiveScene.Name, player.Transform.Position, player.Transform.LocalScale)
                : null;
    }
}
