namespace Glyphwarden.Engine;

/// <summary>
/// A panel laid over the rest of the interface (a dialog). While the top-most shown panel is open,
/// the pointer and the navigation keys reach only what lies on it, what it covers is drawn shaded,
/// and the cancel key presses its <see cref="CloseButton"/>.
/// </summary>
public class UiPanel : Component
{
    /// <summary>The button that closes the panel (Escape, gamepad B); none: no key closes it.</summary>
    public Button? CloseButton { get; set; }

    /// <summary>The button, slider or field that takes the focus when the panel opens; none: the first on it.</summary>
    public Component? FirstSelected { get; set; }
}
