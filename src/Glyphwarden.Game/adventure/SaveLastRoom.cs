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
        using var batch = PlayerPrefsManager.Batch();
        PlayerPrefsManager.SetLastRoom(GameManager.GetCurrentRoomNumber());
        PlayerPrefsManager.AddVisitedRoom(GameManager.GetCurrentRoomNumber());
    }
}
