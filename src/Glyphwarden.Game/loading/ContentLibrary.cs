using System.Reflection;
using Glyphwarden.Loading.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// What scene building draws on: the content folder, the Tiled reader with its caches, the
/// resources by path and the component types by class name.
/// </summary>
public sealed class ContentLibrary
{
    private static readonly List<Assembly> extraAssemblies = new();
    private static Dictionary<string, Type>? componentTypes;
    private readonly Dictionary<string, TiledMap> maps = new(StringComparer.Ordinal);

    public ContentLibrary(string contentRoot, ResourceStore resources, Log? log = null)
    {
        Root = Path.GetFullPath(contentRoot);
        Resources = resources;
        Log = log;
        Loader = new TiledLoader(Root);
    }

    public string Root { get; }
    public ResourceStore Resources { get; }
    public Log? Log { get; }
    public TiledLoader Loader { get; private set; }

    /// <summary>The folder of the object templates and prefab maps.</summary>
    public string TemplatesDir => Path.Combine(Root, "templates");

    /// <summary>A map by its path under content/, read once and kept.</summary>
    public TiledMap Map(string relativePath) => MapAt(Path.Combine(Root, relativePath));

    public TiledMap MapAt(string fullPath)
    {
        fullPath = Path.GetFullPath(fullPath);
        lock (maps)
        {
            if (maps.TryGetValue(fullPath, out var map)) return map;
            map = Loader.LoadMap(fullPath);
            maps[fullPath] = map;
            return map;
        }
    }

    /// <summary>Forgets every map, tileset and template read so far: the next use reads the files again.</summary>
    public void Forget()
    {
        lock (maps)
        {
            maps.Clear();
            Loader = new TiledLoader(Root);
        }
    }

    /// <summary>A path under content/ in the form pictures and clips carry ("images/key.png").</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    /// <summary>
    /// The resource path of a file under content/: images/x.png is "Images/x" (or "Animations/x"
    /// when a clip is wanted), sounds/x.wav "Sounds/x", music/x.* "Music/x", templates/X.tj or
    /// .tmj "Prefabs/X", animators/x.json "Animators/x". Null for any other file.
    /// </summary>
    public string? ResourcePathOf(string fullPath, Type? wanted = null)
    {
        var rel = Relative(fullPath);
        var slash = rel.IndexOf('/');
        if (slash < 0 || rel.StartsWith("..", StringComparison.Ordinal)) return null;
        var folder = rel[..slash];
        var name = Path.ChangeExtension(rel[(slash + 1)..], null);
        return folder switch
        {
            "images" => wanted == typeof(AnimationClip) ? "Animations/" + name : "Images/" + name,
            "sounds" => "Sounds/" + name,
            "music" => "Music/" + name,
            "templates" => "Prefabs/" + name,
            "animators" => "Animators/" + name,
            _ => null,
        };
    }

    /// <summary>
    /// The template a Tiled type names: content/templates/Name.tj (one object) or Name.tmj
    /// (an object with its children). Null when there is none.
    /// </summary>
    public string? TemplateFileFor(string typeName)
    {
        if (typeName.Length == 0 || typeName.IndexOfAny(['/', '\\', '.']) >= 0) return null;
        foreach (var ext in new[] { ".tj", ".tmj" })
        {
            var path = Path.Combine(TemplatesDir, typeName + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>A component type by its simple class name, from the game's or the engine's assembly.</summary>
    public static Type? ComponentType(string name)
    {
        lock (extraAssemblies)
        {
            componentTypes ??= FindComponentTypes();
            return componentTypes.GetValueOrDefault(name);
        }
    }

    /// <summary>Makes the components of one more assembly available to scene data (tools and tests use it).</summary>
    public static void AddComponentAssembly(Assembly assembly)
    {
        lock (extraAssemblies)
        {
            if (extraAssemblies.Contains(assembly)) return;
            extraAssemblies.Add(assembly);
            componentTypes = null;
        }
    }

    private static Dictionary<string, Type> FindComponentTypes()
    {
        var table = new Dictionary<string, Type>(StringComparer.Ordinal);
        // The game's own classes win over engine classes of the same name, and both over added ones.
        foreach (var assembly in new[] { typeof(ContentLibrary).Assembly, typeof(Component).Assembly }.Concat(extraAssemblies))
            foreach (var t in SafeTypes(assembly))
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    table.TryAdd(t.Name, t);
        return table;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }
}
