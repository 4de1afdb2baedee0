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
        var count = 0;
        foreach (var obj in runtime.ActiveScene.AllObjects())
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
            foreach (var c in obj.Components)
                if (c is Ankh { IsDestroyed: false, Enabled: true }) count++;
        }
        return count;
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (taken || !other.CompareTag("Player")) return;
        taken = true;
        SoundEffect.PlayAt(actionSound, Transform.Position);
        Runtime.Destroy(GameObject);
    }
}
