/*
 * Finds out by reflection which optional callbacks a component type overrides, and caches the
 * answer per type so that later lookups skip the reflection.
 */
namespace Glyphwarden.Engine;

/// <summary>Which of the optional callbacks a component type overrides.</summary>
internal sealed class CallbackTable
{
    /// <summary>
    /// Threads racing on a new type may each build a table, but one is kept; the content depends
    /// only on the type.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackTable> cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasContacts { get; private init; }

    /// <summary>
    /// The six trigger and contact callbacks share one flag: overriding any of them sets
    /// HasContacts.
    /// </summary>
    public static CallbackTable For(Type type) => cache.GetOrAdd(type, static t => new CallbackTable
    {
        HasUpdate = Overrides(t, nameof(Component.OnUpdate)),
        HasLateUpdate = Overrides(t, nameof(Component.OnLateUpdate)),
        HasContacts = Overrides(t, nameof(Component.OnTriggerBegin), typeof(Collider))
            || Overrides(t, nameof(Component.OnTriggerStay), typeof(Collider))
            || Overrides(t, nameof(Component.OnTriggerEnd), typeof(Collider))
            || Overrides(t, nameof(Component.OnContactBegin), typeof(Contact))
            || Overrides(t, nameof(Component.OnContactStay), typeof(Contact))
            || Overrides(t, nameof(Component.OnContactEnd), typeof(Contact)),
    });

    private static bool Overrides(Type t, string name, params Type[] parameters)
    {
        // The lookup finds the most derived version, so an override inherited from an intermediate
        // base class counts too.
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, parameters);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
