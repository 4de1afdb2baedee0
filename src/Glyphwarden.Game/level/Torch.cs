using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// A torch: carried in the inventory, it lifts the darkness of the rooms entered while it is held,
/// and of its own room at once. It is never recorded, so it lies in its room again whenever the room loads;
/// while one is carried, another is left where it lies.
/// </summary>
public class Torch : Pickup
{
    /// <summary>The inventory entry of a carried torch.</summary>
    public const string ItemName = "Torch";

    protected override void OnTriggerBegin(Collider other)
    {
        if (!TryTake(other, needsRoom: true, out var adventure)) return;
        // One torch lights every room: a second one would only fill a slot a key needs, and since
        // torches lie in their rooms again at every visit, a player could be left unable to take keys.
        if (adventure.itemsCollectedNames.Contains(ItemName)) return;

        PlaySound();
        adventure.itemsCollectedNames.Add(ItemName);
        adventure.RebuildInventory();
        HideWithFlame();
        // Lit at once: the player holding a torch in a dark room expects to see.
        foreach (var darkness in Runtime.FindComponents<Darkness>()) Runtime.Destroy(darkness.GameObject);
    }

    /// <summary>Hides the torch with its flame and glow: every sprite on it and beneath it, then its collider.</summary>
    private void HideWithFlame()
    {
        foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sprite.Enabled = false;
        if (myCollider != null) myCollider.Enabled = false;
    }
}
