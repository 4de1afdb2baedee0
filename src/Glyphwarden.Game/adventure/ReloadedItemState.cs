using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Adventure;

/// <summary>
/// The persisted-object marker: gives a level object its unique key and, when the room loads, hides
/// it (an item) or opens it (a door) if the running adventure has already collected, opened or
/// defeated it.
/// </summary>
public class ReloadedItemState : Component
{
    /// <summary>The object's unique key: its room's number, then "-" or "_" and text unique in the game.</summary>
    public string uniqueIdentifier = "";

    /// <summary>The object vanishes once collected or defeated.</summary>
    public bool isItem;

    /// <summary>The object is a door, which stays open once opened.</summary>
    public bool isDoor;

    public string GetIdentifier() => uniqueIdentifier;

    protected override void OnStart()
    {
        if (uniqueIdentifier.Length == 0) Log.Error("Identifier! " + Name);
        if (GameManager.Instance is not { } adventure || !adventure.respawnItemsState.ContainsKey(uniqueIdentifier)) return;
        if (isItem)
        {
            foreach (var sprite in GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) sprite.Enabled = false;
            foreach (var collider in GameObject.GetComponents<Collider>()) collider.Enabled = false;
        }
        if (isDoor)
        {
            if (GetComponent<Doors>() is { } door) door.OpenDoor();
            else Log.Error($"'{Name}' is marked as a door but has no door on it.");
        }
    }
}
