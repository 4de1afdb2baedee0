using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// A room exit: a trigger area that takes the game into room <see cref="nextRoom"/>. Whatever enters
/// it moves the game on; the room's layers decide what can reach it.
/// </summary>
public class TeleportEnter : Component
{
    /// <summary>Number of the room this exit leads to.</summary>
    public int nextRoom;

    /// <summary>
    /// Level data for the level checker: the passage through this exit is meant to be taken this way
    /// only (a drop), so the room it leads to need not offer the way back. The game does not read it.
    /// </summary>
    public bool oneWay;

    protected override void OnTriggerBegin(Collider other)
    {
        var scene = GameManager.RoomSceneName(nextRoom);
        if (nextRoom <= 0 || !Runtime.Scenes.Exists(scene))
        {
            Log.Error($"The exit '{Name}' leads to room {nextRoom}, which does not exist.");
            return;
        }
        if (GameManager.Instance is { } adventure)
        {
            adventure.spawnId = GameManager.GetCurrentRoomNumber();
            adventure.FinishRoom();
        }
        Runtime.Scenes.LoadScene(scene);
    }
}
