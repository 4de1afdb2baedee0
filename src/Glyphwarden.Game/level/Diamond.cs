using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A diamond: taken for good, worth neither points nor an inventory slot.</summary>
public class Diamond : Component
{
    /// <summary>The pickup sound.</summary>
    public AudioClip? actionSound;

    public Collider? myCollider;
    public SpriteRenderer? mySprite;

    protected internal override void OnCreated()
    {
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        // A second collider of the character may report in the same step; a hidden diamond is gone.
        if (myCollider is { Enabled: false }) return;
        if (GameManager.Instance is not { } adventure) return;

        SoundEffect.PlayAt(actionSound, Transform.Position);
        HideItem();
        LevelItem.Record(this, adventure);
        adventure.RecordDiamond();
    }

    private void HideItem() => LevelItem.Hide(myCollider, mySprite);
}
