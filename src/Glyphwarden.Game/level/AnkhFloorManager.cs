using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>Removes its object, and the ankh floors beneath it, once the room has no ankh left.</summary>
public class AnkhFloorManager : Component
{
    protected override void OnUpdate()
    {
        if (Ankh.CountPresent(Runtime) == 0) Runtime.Destroy(GameObject);
    }
}
