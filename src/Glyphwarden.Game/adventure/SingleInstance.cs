using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// The single instances the game keeps (the adventure state, the room controller, the music player).
/// Each lives in a thread-static field, one per thread as the runtime that is current, so runtimes can
/// run side by side on threads of their own (headless runs).
/// </summary>
internal static class SingleInstance
{
    /// <summary>The instance while it lives in the runtime that is current on this thread, otherwise null.</summary>
    public static T? Live<T>(T? instance) where T : Component =>
        instance is { IsDestroyed: false } i && i.GameObject.Runtime == Runtime.CurrentOrNull ? i : null;

    /// <summary>
    /// Keeps the first instance alive across scene loads: a later copy destroys its own object and
    /// leaves <paramref name="instance"/> as it was.
    /// </summary>
    public static void KeepFirst<T>(T candidate, ref T? instance) where T : Component
    {
        if (Live(instance) is { } existing && existing != candidate)
        {
            candidate.Runtime.Destroy(candidate.GameObject);
            return;
        }
        instance = candidate;
        candidate.Runtime.KeepAlive(candidate.GameObject);
    }
}
