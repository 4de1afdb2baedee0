using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>A button that goes back to the start screen, leaving the time scale as it is.</summary>
public class HomeButton : Component
{
    public Button? button;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnStart() => button?.AddListener(GotToStartScreen);

    public void GotToStartScreen() => Runtime.Scenes.LoadScene(GameManager.StartSceneName);
}
