using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>Keeps the start screen's continue button out of sight while there is no adventure to continue.</summary>
public class ContinueButton : Component
{
    protected override void OnStart()
    {
        if (GameManager.Instance?.CanContinueAdventure() != true) GameObject.SetActive(false);
    }
}
