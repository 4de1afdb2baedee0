namespace Glyphwarden.Engine;

/// <summary>
/// The root of an interface: its descendants are laid out on the 640 x 360 virtual screen, which is
/// the canvas's own rectangle whatever its placement. A canvas inside another canvas is an ordinary
/// part of the outer one.
/// </summary>
public class Canvas : Component
{
    public const float Width = 640f;
    public const float Height = 360f;

    /// <summary>Canvases with higher order draw on top and receive the pointer first.</summary>
    public int SortingOrder { get; set; }

    protected internal override void OnEnabled() => Runtime.Ui.Register(this);

    protected internal override void OnDisabled() => Runtime.Ui.Unregister(this);
}
