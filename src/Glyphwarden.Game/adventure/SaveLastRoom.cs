using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>The room-entry marker: stores its room as the one a continue starts in, at every load of the room.</summary>
public class SaveLastRoom : Component
{
    protected internal override void OnStart()
    {
        PlayerPrefsManager.SetLastRoom(GameManager.GetCurrentRoomNumber());
    }
}
