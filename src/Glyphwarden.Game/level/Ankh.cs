using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>An ankh: taken by touching it; when a room's last ankh is gone its ankh floors vanish. Not remembered.</summary>
public class Ankh : Component
{
    /// <summary>The pickup sound.</summary>
    public AudioClip? actionSound;

    private bool taken;

    /// <summary>
    /// The ankhs still in the active scene: active ones, counting one taken this frame until it
    /// leaves the scene at the frame's end.
    /// </summary>
    public static int CountPresent(Runtime runtime)
    {
        // The room's counter and ankh floors ask every frame: the count is kept until the scene changes.
        if (runtime != countedIn || runtime.SceneVersion != countedAt)
        {
            var roots = runtime.ActiveScene.RootObjects;
            var count = 0;
            for (var i = 0; i < roots.Count; i++) count += CountPresent(roots[i]);
            countedIn = runtime;
            countedAt = runtime.SceneVersion;
            counted = count;
        }
        return counted;
    }

    [ThreadStatic] private static Runtime? countedIn;
    [ThreadStatic] private static long countedAt;
    [ThreadStatic] private static int counted;

    private static int CountPresent(GameObject obj)
    {
        // Below an inactive object nothing is active either.
        if (!obj.ActiveInHierarchy) return 0;
        var count = 0;
        if (!obj.IsDestroyed)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Ankh { IsDestroyed: false, Enabled: true }) count++;
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) count += CountPresent(children[i]);
        return count;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (taken || !other.CompareTag("Player")) return;
        taken = true;
        SoundEffect.PlayAt(actionSound, Transform.Position);
        Runtime.Destroy(GameObject);
    }
}
