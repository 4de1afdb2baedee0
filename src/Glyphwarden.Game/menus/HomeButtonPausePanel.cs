using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>The pause panel's home button: game time runs again and the start screen loads.</summary>
public class HomeButtonPausePanel : Component
{
    public Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        button?.AddListener(GoHome);
    }

    public void GoHome()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.LoadScene(GameManager.StartSceneName);
    }
}
