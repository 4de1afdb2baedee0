using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// The room-entry marker: stores its room as the one a continue starts in, at every load of the
/// room, and among the rooms visited (the pause panel's map).
/// </summary>
public class SaveLastRoom : Component
{
    protected override void OnStart()
    {
        PlayerPrefsManager.SetLastRoom(GameManager.GetCurrentRoomNumber());
        PlayerPrefsManager.AddVisitedRoom(GameManager.GetCurrentRoomNumber());
    }
}
