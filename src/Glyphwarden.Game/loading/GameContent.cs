using System.Numerics;
using System.Text.Json;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// Installs the game's content into a runtime: the scene list (in its order), the templates and the
/// pictures, clips and sounds by resource path.
/// </summary>
public static class GameContent
{
    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "00_Start";

    /// <summary>The scene list's file under content/.</summary>
    public const string SceneListFile = "scenes.json";

    /// <summary>Registers every scene and resource found under <paramref name="contentRoot"/>.</summary>
    /// <exception cref="ContentException">The scene list is missing or damaged.</exception>
    public static ContentLibrary Install(Runtime runtime, string contentRoot)
    {
        var library = new ContentLibrary(contentRoot, runtime.Resources, runtime.Log);
        RegisterResources(library);
        foreach (var (name, file) in ReadSceneList(library.Root))
        {
            var path = file;
            runtime.Scenes.Register(name, scene => BuildScene(library, path, scene));
        }
        runtime.Scenes.SceneLoadFailed += (name, error) => OnSceneLoadFailed(runtime, name, error);
        return library;
    }

    /// <summary>
    /// Registers the resources only (pictures, clips, sounds, templates), not the scene list: for
    /// tests and tools that build scenes of their own from the game's templates.
    /// </summary>
    public static ContentLibrary InstallResources(Runtime runtime, string contentRoot)
    {
        var library = new ContentLibrary(contentRoot, runtime.Resources, runtime.Log);
        RegisterResources(library);
        return library;
    }

    /// <summary>Builds one scene's file into a scene; a problem in it throws with the file, object and property.</summary>
    public static void BuildScene(ContentLibrary library, string file, Scene scene)
    {
        var map = library.Map(file);
        new SceneBuilder(library).BuildInto(map, scene);
    }

    /// <summary>
    /// Builds a listed scene once aside, as a live reload checks a changed room: its map, its
    /// templates and its pictures' sizes are read into the library's caches, and the code that
    /// builds it has run once, so that the real build on the game's thread is quick. Runs on any
    /// thread, before the scene is first built; the objects it makes are thrown away. A file that
    /// cannot be read is left for the real build, which reports it as it always does.
    /// </summary>
    /// <returns>The image files the scene's sprites and images show (paths under the content root, each once), so that they can be decoded ahead too.</returns>
    public static List<string> BuildAhead(ContentLibrary library, string sceneName)
    {
        var pictures = new List<string>();
        var file = ReadSceneList(library.Root).FirstOrDefault(s => s.Name == sceneName).File;
        if (file == null) return pictures;
        try
        {
            foreach (var root in new SceneBuilder(library).BuildMap(library.Map(file)))
            {
                foreach (var sprite in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) Add(sprite.Picture);
                foreach (var image in root.GetComponentsInChildren<Image>(includeInactive: true)) Add(image.Picture);
            }
        }
        catch (Exception)
        {
            // Nothing is kept from a file that failed; the real build reads it again and says what is wrong.
        }
        return pictures;

        void Add(Picture? picture)
        {
            if (picture is { ImagePath.Length: > 0 } && !pictures.Contains(picture.ImagePath)) pictures.Add(picture.ImagePath);
        }
    }

    /// <summary>
    /// The scene list: each scene's name and file, in the order that gives each its index.
    /// A scene's name is its file's name without the extension.
    /// </summary>
    public static List<(string Name, string File)> ReadSceneList(string contentRoot)
    {
        var path = Path.Combine(contentRoot, SceneListFile);
        List<string>? files;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            files = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ContentException(SceneListFile, null, null, $"the scene list cannot be read: {e.Message}", e);
        }
        var list = new List<(string, string)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var full = Path.GetFullPath(Path.Combine(contentRoot, file));
            var inside = Path.GetFullPath(contentRoot).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (file.Length == 0 || !full.StartsWith(inside, StringComparison.Ordinal))
                throw new ContentException(SceneListFile, null, null, $"'{file}' is not a map under content/");
            var name = Path.GetFileNameWithoutExtension(file);
            if (!seen.Add(name)) throw new ContentException(SceneListFile, null, null, $"the scene '{name}' is listed twice");
            list.Add((name, file));
        }
        return list;
    }

    /// <summary>
    /// Registers "Images/x" and "Animations/x" (images/x.png, with its optional x.json sidecar),
    /// "Sounds/x", "Music/x", "Prefabs/X" (templates/X.tj or X.tmj) and "Animators/x"
    /// (animators/x.json). Each loads on its first use.
    /// </summary>
    public static void RegisterResources(ContentLibrary library)
    {
        var store = library.Resources;
        store.Register(RoomAtlas.ResourcePath, () => RoomAtlas.Read(library));
        store.Register(RoomNames.ResourcePath, () => RoomNames.Of(library));
        store.Register(LevelDiamonds.ResourcePath, () => LevelDiamonds.Read(library));
        foreach (var png in Files(library.Root, "images", "*.png"))
        {
            var name = Path.GetFileNameWithoutExtension(png);
            var sidecar = ReadSidecar(library, Path.ChangeExtension(png, ".json"));
            var rel = library.Relative(png);
            if (sidecar.FrameWidth > 0)
            {
                var clip = new Lazy<AnimationClip>(() => StripClip(rel, png, name, sidecar));
                store.Register("Animations/" + name, () => clip.Value);
                store.Register("Images/" + name, () => clip.Value.Frames[0]);
            }
            else
                store.Register("Images/" + name, () =>
                {
                    var (w, h) = ImageHeaders.PngSize(png);
                    return new Picture(rel, 0, 0, w, h, SceneBuilder.PixelsPerUnit, sidecar.Pivot) { Name = name };
                });
        }
        foreach (var (folder, kind) in new[] { ("sounds", "Sounds/"), ("music", "Music/") })
            foreach (var file in Files(library.Root, folder, "*.wav").Concat(Files(library.Root, folder, "*.ogg")))
            {
                var name = Path.GetFileNameWithoutExtension(file);
                var rel = library.Relative(file);
                store.Register(kind + name, () => new AudioClip(name, rel, SoundHeaders.WavSeconds(file)));
            }
        foreach (var file in Files(library.Root, "templates", "*.tj").Concat(Files(library.Root, "templates", "*.tmj")))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var full = file;
            // A failed build throws where the template is instantiated; the game logs it there.
            store.Register("Prefabs/" + name, new Template(name, () => new SceneBuilder(library).BuildTemplate(full)));
        }
        foreach (var file in Files(library.Root, "animators", "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var full = file;
            store.Register("Animators/" + name, () => AnimatorFile.Read(library, full, name));
        }
    }

    private static IEnumerable<string> Files(string root, string folder, string pattern)
    {
        var dir = Path.Combine(root, folder);
        return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal) : [];
    }

    private sealed record Sidecar(int FrameWidth, int FrameHeight, float Fps, bool Loop, Vector2? Pivot);

    private static Sidecar ReadSidecar(ContentLibrary library, string path)
    {
        if (!File.Exists(path)) return new Sidecar(0, 0, 10, true, null);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            Vector2? pivot = r.TryGetProperty("pivot", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : null;
            return new Sidecar(
                r.TryGetProperty("frameWidth", out var fw) ? fw.GetInt32() : 0,
                r.TryGetProperty("frameHeight", out var fh) ? fh.GetInt32() : 0,
                r.TryGetProperty("fps", out var fps) ? fps.GetSingle() : 10f,
                !r.TryGetProperty("loop", out var loop) || loop.GetBoolean(),
                pivot);
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException or KeyNotFoundException or IndexOutOfRangeException)
        {
            library.Log?.Error($"{library.Relative(path)}: the picture's settings cannot be read ({e.Message}); the picture is used as one frame");
            return new Sidecar(0, 0, 10, true, null);
        }
    }

    private static AnimationClip StripClip(string rel, string png, string name, Sidecar s)
    {
        var (w, h) = ImageHeaders.PngSize(png);
        var frameHeight = s.FrameHeight > 0 ? s.FrameHeight : h;
        var count = Math.Max(1, w / s.FrameWidth);
        var frames = Enumerable.Range(0, count)
            .Select(i => new Picture(rel, i * s.FrameWidth, 0, s.FrameWidth, frameHeight, SceneBuilder.PixelsPerUnit, s.Pivot) { Name = count == 1 ? name : $"{name}_{i}" })
            .ToList();
        return new AnimationClip(name, frames, s.Fps > 0 ? s.Fps : 10f, s.Loop);
    }

    // A room that fails to load: the error is logged by the scene manager; the player sees a notice
    // on the start screen, which is loaded instead. The preference store is not touched.
    private static void OnSceneLoadFailed(Runtime runtime, string name, Exception error)
    {
        if (name == StartScene || !runtime.Scenes.Exists(StartScene)) return;
        runtime.Scenes.LoadScene(StartScene);
        void Show(Scene scene)
        {
            runtime.Scenes.SceneLoaded -= Show;
            LoadErrorNotice.Show(scene, name, error);
        }
        runtime.Scenes.SceneLoaded += Show;
    }

    /// <summary>
    /// The content folder: next to the executable, or, when running from the source tree, the
    /// repository's own content/ folder.
    /// </summary>
    public static string FindContentRoot() => FindContentRoot(AppContext.BaseDirectory, skipOwnCopy: false);

    /// <summary>
    /// The source tree's content/ folder when the game runs from a build inside the source tree
    /// (the folder Tiled saves into, not the copy next to the executable); else the usual content folder.
    /// </summary>
    public static string FindSourceContentRoot() => FindContentRoot(AppContext.BaseDirectory, skipOwnCopy: true);

    /// <summary>The content folder for a program in <paramref name="programDirectory"/>.</summary>
    internal static string FindContentRoot(string programDirectory, bool skipOwnCopy)
    {
        var own = Path.GetFullPath(Path.Combine(programDirectory, "content"));
        for (var dir = new DirectoryInfo(programDirectory); dir != null; dir = dir.Parent)
        {
            // Only a folder holding the scene list counts, so an unrelated "content" folder further
            // up is never taken for the game's.
            var candidate = Path.Combine(dir.FullName, "content");
            if (!(skipOwnCopy && Path.GetFullPath(candidate) == own) && File.Exists(Path.Combine(candidate, SceneListFile))) return candidate;
            // A macOS application bundle keeps it in Contents/Resources, beside the program's Contents/MacOS.
            var bundled = Path.Combine(dir.FullName, "Resources", "content");
            if (dir.Name == "Contents" && File.Exists(Path.Combine(bundled, SceneListFile))) return bundled;
        }
        return skipOwnCopy ? FindContentRoot(programDirectory, skipOwnCopy: false) : own;
    }
}
