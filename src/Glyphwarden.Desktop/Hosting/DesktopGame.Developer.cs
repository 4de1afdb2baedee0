using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Hosting;

// --developer: the collider overlay, shown and hidden with F3.
internal sealed partial class DesktopGame
{
    private ColliderOverlay? overlay;

    private void PrepareOverlay(TextureCache textures, FontBook fonts)
    {
        if (options.Developer) overlay = new ColliderOverlay(textures, fonts);
    }

    /// <summary>F3 (or a replay's key F3) shows and hides the collider overlay; hidden, the drawer never asks for it.</summary>
    private void ToggleOverlay(Runtime runtime)
    {
        if (overlay != null && drawer != null && runtime.Input.GetKeyDown(Key.F3)) drawer.Overlay = drawer.Overlay == null ? overlay : null;
    }
}
