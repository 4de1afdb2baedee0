using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// A button that opens the controls page (every action with its keys and gamepad button, and their
/// remapping) over the interface it sits on: the options, the information panel, the pause panel.
/// </summary>
public class ControlsPanelButton : Component
{
    public const string PanelPath = "Prefabs/ControlsPanel";

    protected override void OnStart()
    {
        if (GetComponent<Button>() is { } button) button.AddListener(Open);
    }

    /// <summary>Opens the page on this button's canvas, unless it is open already.</summary>
    public void Open()
    {
        if (Runtime.FindComponent<ControlsPage>() != null) return;
        var canvas = GameObject.Parent;
        while (canvas is { Parent: not null } && canvas.GetComponent<Canvas>() == null) canvas = canvas.Parent;
        if (Runtime.Resources.TryLoad<Template>(PanelPath) is not { } template)
        {
            Log.Error($"The controls page cannot open: there is no {PanelPath}.");
            return;
        }
        Runtime.Instantiate(template, canvas);
    }
}
