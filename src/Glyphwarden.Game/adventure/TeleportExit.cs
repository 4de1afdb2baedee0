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

    protected override void OnCreated()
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
}
