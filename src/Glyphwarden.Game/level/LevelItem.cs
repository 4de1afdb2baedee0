using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>What the pickups and enemies share: the inventory room check and recording an object for good.</summary>
/// <remarks>
/// Pickups sit on <see cref="Layers.IgnoreRays"/>, so that the character's ground ray never takes them
/// for ground; that layer touches every other, the immortal character's included, so a pickup can be
/// taken during the immortality window. Enemies and hazards sit on <see cref="GameLayers.Enemy"/> and
/// <see cref="GameLayers.Hazard"/> instead, which the immortal layer does not touch.
/// </remarks>
internal static class LevelItem
{
    /// <summary>Whether the inventory has room for one more carried item.</summary>
    public static bool HasRoom(GameManager adventure) => adventure.itemsCollectedNames.Count < adventure.MaxItemsCollected;

    /// <summary>
    /// Records the object under its marker's unique key, so that it stays gone for the rest of the
    /// adventure. An object without a marker is still taken now; it is back when its room loads again.
    /// </summary>
    public static void Record(Component item, GameManager adventure)
    {
        if (item.GetComponent<ReloadedItemState>() is not { } marker)
        {
            item.Log.Error($"'{item.Name}' has no persisted-object marker; it will be back when its room is loaded again.");
            return;
        }
        try
        {
            adventure.MarkCollected(marker.GetIdentifier());
        }
        catch (InvalidOperationException e)
        {
            // Two objects share a key: say so, and let the pickup finish so that the score and the
            // stored inventory still agree with what the player sees.
            item.Log.Error($"'{item.Name}': {e.Message}");
        }
    }

    /// <summary>Turns off the object's collider and sprite; the object stays in the scene.</summary>
    public static void Hide(Collider? collider, SpriteRenderer? sprite)
    {
        if (collider != null) collider.Enabled = false;
        if (sprite != null) sprite.Enabled = false;
    }
}
