using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// A mace: taken for good, it makes the character immortal for ten seconds. It takes no inventory
/// slot (an entry would outlive a window that a room change ends), but it needs a free one.
/// </summary>
public class Mace : Pickup
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (!TryTake(other, needsRoom: true, out var adventure)) return;

        PlaySound();
        Hide();
        // The window runs on the room controller, so it outlives the hidden mace and ends with the room.
        if (GameplayManager.Instance is { } room) room.SetPlayerImmortal();
        else Log.Error($"The mace '{Name}' gives no immortality: the room has no room controller.");
        LevelItem.Record(this, adventure);
    }
}
