using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// An entry point: where a player arriving from room <see cref="teleportFrom"/> is placed. It belongs
/// to the room exit on its own object or its nearest ancestor, and takes that exit's room.
/// </summary>
public class TeleportExit : Component
{
    /// <summary>Number of the room whose arrivals are placed here; 0 when it belongs to no exit.</summary>
    public int teleportFrom;

    protected internal override void OnCreated()
    {
        var exit = GetComponentInParent<TeleportEnter>();
        if (exit == null)
        {
            Log.Error($"The entry point '{Name}' is not on or below a room exit; nobody will arrive there.");
            return;
        }
        teleportFrom = exit.nextRoom;
    }

    public int GetTeleportFromId() => teleportFrom;

    /// <summary>
    /// The first entry point of the scene, in scene order, for arrivals from room
    /// <paramref name="fromRoom"/>; null when <paramref name="fromRoom"/> is 0 or none matches.
    /// </summary>
    public static TeleportExit? FindArrival(int fromRoom)
    {
        if (fromRoom <= 0) return null;
        foreach (var entry in Runtime.Current.FindComponents<TeleportExit>())
        {
            // An entry point not created yet has not taken its exit's room; take it now.
            var from = entry.teleportFrom != 0 ? entry.teleportFrom : entry.GetComponentInParent<TeleportEnter>()?.nextRoom ?? 0;
            if (from == fromRoom) return entry;
        }
        return null;
    }
}
