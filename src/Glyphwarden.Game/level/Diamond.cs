using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A diamond: taken for good, worth neither points nor an inventory slot.</summary>
public class Diamond : Pickup
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (!TryTake(other, needsRoom: false, out var adventure)) return;

        PlaySound();
        using var batch = PlayerPrefsManager.Batch();
        Hide();
        LevelItem.Record(this, adventure);
        adventure.RecordDiamond();
    }
}
