using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A coloured door: the character walking into it with a key of its colour opens it for good and spends the key.</summary>
public class Doors : Component
{
    /// <summary>The door's colour.</summary>
    public DoorType doorType;

    public Collider? myCollider;
    public SpriteRenderer? mySprite;

    /// <summary>The picture of the open door.</summary>
    public Picture? doorOpen;

    /// <summary>The opening sound.</summary>
    public AudioClip? doorSound;

    protected override void OnCreated()
    {
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
    }

    protected override void OnStart()
    {
        if (mySprite == null) return;
        mySprite.Color = Key.Tint((int)doorType);
        // A door still closed shows its colour's shape on its plaque.
        if (mySprite.Picture is { Name: "door_closed" } && Runtime.Resources.TryLoad<Picture>(Key.ShapedPicturePath("door_closed", (int)doorType)) is { } shaped)
            mySprite.Picture = shaped;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!contact.OtherCollider.CompareTag("Player")) return;
        if (GameManager.Instance is not { } adventure) return;
        var index = adventure.itemsCollectedNames.IndexOf(Key.InventoryName(doorType));
        if (index < 0) return;

        // One commit: a door recorded as open has spent its key.
        using var batch = PlayerPrefsManager.Batch();
        OpenDoor();
        var marker = GetComponent<ReloadedItemState>();
        if (marker == null) Log.Error($"The door '{Name}' has no persisted-object marker; it will be closed again next time.");
        else adventure.MarkCollected(marker.GetIdentifier());
        SoundEffect.PlayAt(doorSound, Transform.Position);
        adventure.itemsCollectedNames.RemoveAt(index);
        adventure.RebuildInventory();
    }

    /// <summary>Opens the door: it stops blocking and shows its open picture, keeping its tint.</summary>
    public void OpenDoor()
    {
        if (myCollider != null) myCollider.Enabled = false;
        if (mySprite == null) return;
        // The open doorway keeps its colour's sign.
        mySprite.Picture = doorOpen is { Name: "door_open" } && GameObject.Runtime?.Resources.TryLoad<Picture>(Key.ShapedPicturePath("door_open", (int)doorType)) is { } shaped
            ? shaped
            : doorOpen;
    }
}
