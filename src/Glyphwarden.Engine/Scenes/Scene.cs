namespace Glyphwarden.Engine;

/// <summary>
/// One loaded scene: its root objects in scene order. Objects added while the scene is being built
/// go live together once the build is done; objects added later go live at once.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Runtime runtime, string name, int index)
    {
        Runtime = runtime;
        Name = name;
        Index = index;
    }

    public Runtime Runtime { get; }

    /// <summary>The scene's name in the scene list.</summary>
    public string Name { get; }

    /// <summary>The scene's position in the scene list; -1 for the keep-alive holder.</summary>
    public int Index { get; }

    /// <summary>True once the build has finished and the objects are live.</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Creates an empty object in this scene, under <paramref name="parent"/> when given.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => Add(new GameObject(name), parent);

    /// <summary>
    /// Adds a built object with its descendants to this scene, under <paramref name="parent"/> when
    /// given (keeping its local placement).
    /// </summary>
    public GameObject Add(GameObject obj, GameObject? parent = null)
    {
        if (obj.Scene != null) throw new InvalidOperationException($"'{obj.Name}' is already in the scene '{obj.Scene.Name}'.");
        obj.MoveToScene(this);
        if (parent != null)
        {
            if (parent.Scene != this) throw new InvalidOperationException($"The parent '{parent.Name}' is not in the scene '{Name}'.");
            obj.SetParent(parent);
        }
        else roots.Add(obj);
        Runtime.SceneChanged();
        if (IsLive) Runtime.GoLiveTree(obj);
        return obj;
    }

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj)) roots.Add(obj);
        Runtime.SceneChanged();
    }

    internal void RemoveRoot(GameObject obj)
    {
        roots.Remove(obj);
        Runtime.SceneChanged();
    }

    /// <summary>Every object of the scene, depth first in scene order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var root in roots.ToArray())
            foreach (var o in root.SelfAndDescendants())
                yield return o;
    }

    /// <summary>The first object with the name, depth first in scene order; active objects only unless asked.</summary>
    public GameObject? FindObject(string name, bool includeInactive = false)
    {
        foreach (var o in AllObjects())
            if (o.Name == name && !o.DestroyPending && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }

    internal void Collect<T>(List<T> into, bool includeInactive) where T : class
    {
        foreach (var root in roots)
            root.CollectInChildren(into, includeInactive);
    }

    /// <summary>The first live component of the type in scene order, found without building anything; null when none.</summary>
    internal T? First<T>(bool includeInactive) where T : class
    {
        for (var i = 0; i < roots.Count; i++)
            if (First<T>(roots[i], includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>The number of live components of the type, counted without building anything.</summary>
    internal int Count<T>(bool includeInactive) where T : class
    {
        var count = 0;
        for (var i = 0; i < roots.Count; i++) count += Count<T>(roots[i], includeInactive);
        return count;
    }

    private static T? First<T>(GameObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T t && Live(components[i])) return t;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++)
            if (First<T>(children[i], includeInactive) is { } found) return found;
        return null;
    }

    private static int Count<T>(GameObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return 0;
        var count = 0;
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is T && Live(components[i])) count++;
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) count += Count<T>(children[i], includeInactive);
        return count;
    }

    private static bool Live(Component c) => !c.IsDestroyed && !c.GameObject.DestroyPending;

    public override string ToString() => Name;
}
