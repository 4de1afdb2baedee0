namespace Glyphwarden.Engine;

/// <summary>Runs a widget's listeners one by one: a listener that throws is logged and the others still run.</summary>
internal static class Listeners
{
    public static void Run(Component owner, Action listener)
    {
        try
        {
            listener();
        }
        catch (Exception e) when (owner.GameObject?.Runtime is { } runtime)
        {
            runtime.Log.Error($"{owner.GetType().Name} on '{owner.GameObject.Name}': {e.Message}");
        }
    }

    public static void Run<T>(Component owner, Action<T> listener, T value)
    {
        try
        {
            listener(value);
        }
        catch (Exception e) when (owner.GameObject?.Runtime is { } runtime)
        {
            runtime.Log.Error($"{owner.GetType().Name} on '{owner.GameObject.Name}': {e.Message}");
        }
    }

    /// <summary>Raises an event handler by handler, each contained like a listener.</summary>
    public static void Raise(Component owner, Action? handlers)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList()) Run(owner, (Action)handler);
    }
}
