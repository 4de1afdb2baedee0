namespace Glyphwarden.Engine;

/// <summary>
/// Resources by path ("Prefabs/PausePanel", "Images/item_key"). The host registers what content
/// provides; a lookup of a missing path or of the wrong kind fails with an error naming both.
/// </summary>
public sealed class ResourceStore
{
    private readonly Dictionary<string, Func<object>> loaders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> loaded = new(StringComparer.Ordinal);

    /// <summary>Registers a resource that is loaded on its first use.</summary>
    public void Register(string path, Func<object> load)
    {
        loaders[path] = load;
        loaded.Remove(path);
    }

    /// <summary>Registers a resource already at hand.</summary>
    public void Register(string path, object resource)
    {
        loaders[path] = () => resource;
        loaded[path] = resource;
    }

    public bool Contains(string path) => loaders.ContainsKey(path);

    public IEnumerable<string> Paths => loaders.Keys;

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="ResourceException">The path is unknown, fails to load, or holds another kind.</exception>
    public T Load<T>(string path) where T : class
    {
        var resource = Load(path, typeof(T));
        return resource as T ?? throw new ResourceException(
            $"The resource '{path}' is a {KindName(resource.GetType())}, not a {KindName(typeof(T))}.");
    }

    /// <summary>The resource at <paramref name="path"/>, of whatever kind it is.</summary>
    public object LoadAny(string path) => Load(path, null);

    private object Load(string path, Type? wanted)
    {
        if (loaded.TryGetValue(path, out var done)) return done;
        if (!loaders.TryGetValue(path, out var load))
            throw new ResourceException(wanted == null
                ? $"The resource '{path}' does not exist."
                : $"The resource '{path}' does not exist (a {KindName(wanted)} was asked for).");
        object resource;
        try
        {
            resource = load();
        }
        catch (Exception e) when (e is not ResourceException)
        {
            throw new ResourceException($"The resource '{path}' failed to load: {e.Message}", e);
        }
        loaded[path] = resource;
        return resource;
    }

    /// <summary>Like <see cref="Load{T}"/>, but null (and no exception) when the path is unknown or of another kind.</summary>
    public T? TryLoad<T>(string path) where T : class
    {
        // Hosts ask for optional resources every frame they draw, so the usual miss throws nothing.
        if (!loaders.ContainsKey(path)) return null;
        try { return Load(path, typeof(T)) as T; }
        catch (ResourceException) { return null; }
    }

    private static string KindName(Type t) => t.Name.ToLowerInvariant();
}

/// <summary>A resource lookup that cannot be served.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string message, Exception? inner = null) : base(message, inner) { }
}
