using Glyphwarden.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>A rectangle on the virtual screen, in pixels with y down.</summary>
internal readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public static readonly ScreenRect Screen = new(0, 0, Canvas.Width, Canvas.Height);

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;
}

/// <summary>
/// Places an interface object in its parent's rectangle: the anchors pick a point (or a stretched
/// box) of the parent, the offset moves the pivot from there, and the size is the object's size
/// (added to the box when the anchors stretch). Objects without a <see cref="UiRect"/> fill their parent.
/// </summary>
internal static class UiLayout
{
    public static ScreenRect Place(UiRect? rect, ScreenRect parent)
    {
        if (rect == null) return parent;
        var minX = parent.X + parent.Width * rect.AnchorMin.X;
        var maxX = parent.X + parent.Width * rect.AnchorMax.X;
        var minY = parent.Y + parent.Height * rect.AnchorMin.Y;
        var maxY = parent.Y + parent.Height * rect.AnchorMax.Y;
        var w = maxX - minX + rect.Size.X;
        var h = maxY - minY + rect.Size.Y;
        var pivotX = minX + (maxX - minX) * rect.Pivot.X + rect.Offset.X;
        var pivotY = minY + (maxY - minY) * rect.Pivot.Y + rect.Offset.Y;
        return new ScreenRect(pivotX - w * rect.Pivot.X, pivotY - h * rect.Pivot.Y, w, h);
    }
}
