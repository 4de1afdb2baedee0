using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>A close button that removes the panel it sits in, with everything in it.</summary>
public class CloseRankingPanel : Component
{
    public Button? button;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnStart() => button?.AddListener(HidePanel);

    private void HidePanel()
    {
        if (GameObject.Parent is { } panel) Runtime.Destroy(panel);
        else Log.Error($"'{Name}' sits in no panel to close.");
    }
}
