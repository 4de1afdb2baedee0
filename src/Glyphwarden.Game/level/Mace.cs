using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// A mace: taken for good, it makes the character immortal for ten seconds. It takes no inventory
/// slot (an entry would outlive a window that a room change ends), but it needs a free one.
/// </summary>
public class Mace : Component
{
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
        HideItem();
        // The window runs on the room controller, so it outlives the hidden mace and ends with the room.
        if (GameplayManager.Instance is { } room) room.SetPlayerImmortal();
        else Log.Error($"The mace '{Name}' gives no immortality: the room has no room controller.");
        LevelItem.Record(this, adventure);
    }

    private void HideItem() => LevelItem.Hide(myCollider, mySprite);
}
