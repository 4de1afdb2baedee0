using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A coloured key: touching it puts "Key-" and its colour into the inventory, for good.</summary>
public class Key : Pickup
{
    /// <summary>The key's colour.</summary>
    public KeyType keyType;

    /// <summary>The inventory entry of a key or door colour: "Key-" and the colour's name.</summary>
    public static string InventoryName<TColour>(TColour colour) where TColour : struct, Enum => "Key-" + colour;

    /// <summary>The tint of a key or door colour.</summary>
    public static Color Tint(int colour) => colour switch
    {
        1 => Color.FromBytes(255, 0, 0),
        2 => Color.FromBytes(0, 0, 255),
        3 => Color.FromBytes(0, 255, 0),
        _ => Color.FromBytes(255, 255, 255),
    };

    /// <summary>
    /// The picture of a key or door colour that carries the colour's shape as well (a circle, a
    /// triangle, a square, a diamond), so that the four tell apart without colour: the plain
    /// picture's name with the colour after it ("Images/key_red").
    /// </summary>
    public static string ShapedPicturePath(string plainName, int colour) =>
        $"Images/{plainName}_{colour switch { 1 => "red", 2 => "blue", 3 => "green", _ => "white" }}";

    protected override void OnStart()
    {
        if (mySprite == null) return;
        mySprite.Color = Tint((int)keyType);
        if (mySprite.Picture is { Name: "key" } && Runtime.Resources.TryLoad<Picture>(ShapedPicturePath("key", (int)keyType)) is { } shaped)
            mySprite.Picture = shaped;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (GameManager.Instance is not { } adventure) return;
        if (adventure.itemsCollectedNames.Count >= adventure.MaxItemsCollected) return;
        var marker = GetComponent<ReloadedItemState>()
            ?? throw new InvalidOperationException($"The key '{Name}' has no persisted-object marker.");

        PlaySound();
        // One commit: a key recorded as taken is always carried (or its door open).
        using var batch = PlayerPrefsManager.Batch();
        adventure.itemsCollectedNames.Add(InventoryName(keyType));
        adventure.MarkCollected(marker.GetIdentifier());
        adventure.RebuildInventory();
        Hide();
    }
}
