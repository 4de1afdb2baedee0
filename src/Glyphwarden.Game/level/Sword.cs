using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A sword: carried in the inventory, it wins one fight with an enemy.</summary>
public class Sword : Pickup
{
    /// <summary>The inventory entry of a carried sword.</summary>
    public const string ItemName = "Sword";

    protected override void OnTriggerBegin(Collider other)
    {
        if (!TryTake(other, needsRoom: true, out var adventure)) return;

        PlaySound();
        using var batch = PlayerPrefsManager.Batch();
        adventure.itemsCollectedNames.Add(ItemName);
        Hide();
        LevelItem.Record(this, adventure);
        adventure.RebuildInventory();
    }
}
