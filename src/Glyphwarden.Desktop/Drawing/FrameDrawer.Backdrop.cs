using Glyphwarden.Engine;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

internal sealed partial class FrameDrawer
{
    /// <summary>
    /// The scene's backdrop, behind the whole world: its picture repeated over the screen from where
    /// its parallax puts it (see <see cref="Backdrop.ScreenOrigin"/>).
    /// </summary>
    private void DrawBackdrop(Runtime runtime, in WorldView view)
    {
        if (runtime.FindComponent<Backdrop>() is not { Enabled: true, Picture: { } picture } backdrop) return;
        if (!Textures.TryGet(picture, out var texture, out var source) || source.Width <= 0 || source.Height <= 0) return;
        var origin = Backdrop.ScreenOrigin(new System.Numerics.Vector2(view.CentreX, view.CentreY), backdrop.Parallax, view.PixelsPerUnit,
            VirtualScreen.VirtualWidth, VirtualScreen.VirtualHeight, source.Width, source.Height);
        for (var y = origin.Y; y < VirtualScreen.VirtualHeight; y += source.Height)
            for (var x = origin.X; x < VirtualScreen.VirtualWidth; x += source.Width)
                batch.Draw(texture, new Vector2(x, y), source, XnaColor.White);
    }
}
