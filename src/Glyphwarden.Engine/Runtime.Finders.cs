namespace Glyphwarden.Engine;

// Lookups across the active scene and the kept-alive objects.
public sealed partial class Runtime
{
    /// <summary>The first active object with the name: the active scene first, then the kept-alive objects.</summary>
    public GameObject? FindObject(string name, bool includeInactive = false) =>
        ActiveScene.FindObject(name, includeInactive) ?? KeepAliveScene.FindObject(name, includeInactive);

    /// <summary>
    /// Counts every change to what the scenes hold: objects and components coming and going, moving
    /// in the hierarchy, being shown, hidden, switched on or off. Lookups remember their answers
    /// until it moves on, so asking every frame costs no walk of the scene.
    /// </summary>
    public long SceneVersion { get; private set; }

    internal void SceneChanged() => SceneVersion++;

    private readonly Dictionary<(Type, bool), Lookup> lookups = new();

    private sealed class Lookup
    {
        public long FirstVersion = -1;
        public object? First;
        public long CountVersion = -1;
        public int Count;
    }

    private Lookup LookupOf<T>(bool includeInactive)
    {
        if (!lookups.TryGetValue((typeof(T), includeInactive), out var lookup))
            lookups.Add((typeof(T), includeInactive), lookup = new Lookup());
        return lookup;
    }

    /// <summary>The first component of the type, in scene order (the active scene, then the kept-alive objects).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        var lookup = LookupOf<T>(includeInactive);
        if (lookup.FirstVersion != SceneVersion)
        {
            lookup.First = ActiveScene.First<T>(includeInactive) ?? KeepAliveScene.First<T>(includeInactive);
            lookup.FirstVersion = SceneVersion;
        }
        return (T?)lookup.First;
    }

    /// <summary>Every component of the type in scene order (the active scene, then the kept-alive objects).</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        ActiveScene.Collect(list, includeInactive);
        KeepAliveScene.Collect(list, includeInactive);
        list.RemoveAll(static c => c is Component { IsDestroyed: true } or Component { GameObject.DestroyPending: true });
        return list;
    }

    /// <summary>The number of live components of a type (as many as <see cref="FindComponents{T}"/> finds).</summary>
    public int CountComponents<T>(bool includeInactive = false) where T : class
    {
        var lookup = LookupOf<T>(includeInactive);
        if (lookup.CountVersion != SceneVersion)
        {
            lookup.Count = ActiveScene.Count<T>(includeInactive) + KeepAliveScene.Count<T>(includeInactive);
            lookup.CountVersion = SceneVersion;
        }
        return lookup.Count;
    }
}
