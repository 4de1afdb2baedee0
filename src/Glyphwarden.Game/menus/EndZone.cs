using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// The end of the adventure: a trigger area in the last room. When the character enters it, the
/// character stops for good and the end panel opens on the room's canvas.
/// </summary>
public class EndZone : Component
{
    public const string EndPanelPath = "Prefabs/EndPanel";

    /// <summary>The name of the end panel's root object, as its template has it.</summary>
    public const string EndPanelName = "End Panel";

    /// <summary>The end panel's template; loaded from <see cref="EndPanelPath"/> when the room sets none.</summary>
    public Template? endPanel;

    /// <summary>True once the character has reached the end; the panel opens only once.</summary>
    internal bool reached;

    protected override void OnTriggerBegin(Collider other)
    {
        if (reached || !other.CompareTag(Glyphwarden.Player.Player.PlayerTag)) return;
        reached = true;
        var character = other.GetComponent<Glyphwarden.Player.Player>() ?? other.AttachedRigidbody?.GetComponent<Glyphwarden.Player.Player>();
        character?.Halt();
        GameManager.Instance?.FinishAdventure();
        OpenEndPanel();
    }

    private void OpenEndPanel()
    {
        var canvas = Runtime.FindObject(GameplayManager.CanvasName);
        if (canvas == null)
        {
            Log.Error($"The end panel cannot open: the room has no \"{GameplayManager.CanvasName}\".");
            return;
        }
        var template = endPanel ?? Runtime.Resources.TryLoad<Template>(EndPanelPath);
        if (template == null)
        {
            Log.Error($"The end panel cannot open: the resource \"{EndPanelPath}\" is missing.");
            return;
        }
        Runtime.Instantiate(template, canvas);
    }
}
