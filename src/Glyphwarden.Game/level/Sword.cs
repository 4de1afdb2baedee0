using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A sword: carried in the inventory, it wins one fight with an enemy.</summary>
public class Sword : Component
{
    /// <summary>The inventory entry of a carried sword.</summary>
    public const string ItemName = "Sword";

    public Collider? myCollider;
    public SpriteRenderer? mySprite;

    /// <summary>The pickup sound.</summary>
    public AudioClip? actionSound;

    protected internal override void OnCreated()
    {
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (myCollider is { Enabled: false }) return;
        if (GameManager.Instance is not { } adventure || !LevelItem.HasRoom(adventure)) return;

        SoundEffect.PlayAt(actionSound, Transform.Position);
        adventure.itemsCollectedNames.Add(ItemName);
        HideItem();
        LevelItem.Record(this, adventure);
        adventure.RebuildInventory();
    }

    private void HideItem() => LevelItem.Hide(myCollider, mySprite);
}
