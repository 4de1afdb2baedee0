using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>The pause panel's resume button: game time runs again and the panel goes.</summary>
public class ResumeButton : Component
{
    public Button? button;

    protected override void OnStart()
    {
        button = GetComponent<Button>();
        button?.AddListener(ResumeGame);
    }

    /// <summary>Time scale 1, then the button's parent object (the pause panel) is destroyed.</summary>
    public void ResumeGame()
    {
        Time.TimeScale = 1f;
        if (GameObject.Parent is { } panel) Runtime.Destroy(panel);
    }
}
