using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>The end panel's two answers: rate the game on its store page, or go back to the start screen.</summary>
public class EndPanelManager : Component
{
    /// <summary>Opens the game's own store page (the rating link) in the browser.</summary>
    public void OpenGooglePlay() => WebPages.Open(WebPages.StorePage);

    public void StartPage() => Runtime.Scenes.LoadScene(GameManager.StartSceneName);
}
