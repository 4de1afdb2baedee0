using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>The cover of a dark room (the object named "Darkness"): gone from the first frame while a torch is held.</summary>
public class Darkness : Component
{
    protected override void OnStart() => DestroyItem();

    private void DestroyItem()
    {
        if (GameManager.Instance is not { } adventure) return;
        foreach (var item in adventure.itemsCollectedNames)
            if (item == Torch.ItemName) Runtime.Destroy(GameObject);
    }
}
