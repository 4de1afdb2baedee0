namespace Glyphwarden.Engine;

/// <summary>Which of the optional callbacks a component type overrides.</summary>
internal sealed class CallbackTable
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackTable> cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }

    public static CallbackTable For(Type type) => cache.GetOrAdd(type, static t => new CallbackTable
    {
        HasUpdate = Overrides(t, nameof(Component.OnUpdate)),
        HasLateUpdate = Overrides(t, nameof(Component.OnLateUpdate)),
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
