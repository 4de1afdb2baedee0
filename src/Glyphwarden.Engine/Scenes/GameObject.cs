namespace Glyphwarden.Engine;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an active flag, a place in the hierarchy, a
/// transform and the components attached to it.
/// </summary>
/// <remarks>
/// An object is built first (components added, fields set) and goes live when it joins a scene
/// through <see cref="Scene.Add"/>, a scene build or a template instantiation; its components get
/// their creation and enable callbacks then, in scene order. Components added to a live object get
/// them at once.
/// </remarks>
public sealed class GameObject
{
    private readonly List<GameObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;
    private int layer;
    private GameObject? parent;

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The object's tag; "" for an untagged object.</summary>
    public string Tag { get; set; } = "";

    /// <summary>Layer number, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            if (layer == value) return;
            layer = value;
            LayerChanged?.Invoke();
        }
    }

    /// <summary>Fires when <see cref="Layer"/> changes (colliders follow their object's layer).</summary>
    internal event Action? LayerChanged;

    public Transform Transform { get; }

    public GameObject? Parent => parent;

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene the object belongs to, once it has joined one.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The runtime of the object's scene, once it has joined one.</summary>
    public Runtime? Runtime => Scene?.Runtime;

    /// <summary>True once the object has joined a scene and its components were created.</summary>
    public bool IsLive { get; internal set; }

    /// <summary>True once <see cref="Runtime.Destroy(GameObject, float)"/> took effect.</summary>
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            isDestroyed = value;
            Scene?.Runtime.SceneChanged();
        }
    }

    internal bool DestroyPending
    {
        get => destroyPending;
        set
        {
            destroyPending = value;
            Scene?.Runtime.SceneChanged();
        }
    }

    private bool isDestroyed;
    private bool destroyPending;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeSelf && (parent?.ActiveInHierarchy ?? true);

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Sets the own active flag; components below get enable or disable callbacks.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        Scene?.Runtime.SceneChanged();
        if (IsLive && wasActive != ActiveInHierarchy) Runtime?.OnActiveChanged(this, ActiveInHierarchy);
    }

    /// <summary>
    /// Makes <paramref name="newParent"/> the parent. With <paramref name="keepWorldPlacement"/> the
    /// world position stays; otherwise the local placement stays and the world position follows.
    /// </summary>
    public void SetParent(GameObject? newParent, bool keepWorldPlacement = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent!.Name}'.");
        var world = Transform.Position;
        var wasActive = ActiveInHierarchy;
        Scene?.Runtime.SceneChanged();
        newParent?.Scene?.Runtime.SceneChanged();
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (parent.Scene != Scene && parent.Scene != null) MoveToScene(parent.Scene);
        }
        else Scene?.AddRoot(this);
        if (keepWorldPlacement) Transform.Position = world;
        else Transform.RaiseChangedInTree();
        if (IsLive && wasActive != ActiveInHierarchy) Runtime?.OnActiveChanged(this, ActiveInHierarchy);
    }

    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        scene.Runtime.SceneChanged();
        foreach (var child in children) child.MoveToScene(scene);
    }

    internal void DetachFromParentForDestroy()
    {
        Scene?.Runtime.SceneChanged();
        if (parent != null) parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        parent = null;
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a constructed component; on a live object its callbacks run at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.GameObject != null) throw new InvalidOperationException($"{component.GetType().Name} is already attached to '{component.GameObject.Name}'.");
        component.Attach(this);
        components.Add(component);
        Scene?.Runtime.SceneChanged();
        if (IsLive) Runtime?.GoLive(component);
        return component;
    }

    /// <summary>Adds a component by its type (used by the scene builder).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"{type.Name} cannot be created."));
        return AddComponent(component);
    }

    internal void RemoveComponentEntry(Component component)
    {
        components.Remove(component);
        Scene?.Runtime.SceneChanged();
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its ancestors, nearest first; objects that
    /// are inactive in the hierarchy are passed over unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o != null; o = o.parent)
            if ((includeInactive || o.ActiveInHierarchy) && o.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>A descendant by name, searched depth first.</summary>
    public GameObject? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            if (child.FindChild(name) is { } deeper) return deeper;
        }
        return null;
    }

    /// <summary>This object and its descendants, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in children)
            foreach (var o in child.SelfAndDescendants())
                yield return o;
    }

    public override string ToString() => Name;
}
