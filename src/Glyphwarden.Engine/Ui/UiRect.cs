using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// Placement of an interface object inside its parent's rectangle, in virtual pixels with y down.
/// The anchors (0 to 1 across the parent, from its top left) mark a point, or a box when min and
/// max differ; <see cref="Size"/> is the object's size (added to that box when the anchors stretch);
/// <see cref="Offset"/> moves the object's pivot away from the anchors' reference point, the point
/// of the anchor box at the pivot's fractions. An object without a UiRect fills its parent.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);

    /// <summary>The rectangle this placement gives inside <paramref name="parent"/>.</summary>
    public UiBox PlaceIn(UiBox parent)
    {
        var minX = parent.X + parent.Width * AnchorMin.X;
        var maxX = parent.X + parent.Width * AnchorMax.X;
        var minY = parent.Y + parent.Height * AnchorMin.Y;
        var maxY = parent.Y + parent.Height * AnchorMax.Y;
        var width = maxX - minX + Size.X;
        var height = maxY - minY + Size.Y;
        var pivotX = minX + (maxX - minX) * Pivot.X + Offset.X;
        var pivotY = minY + (maxY - minY) * Pivot.Y + Offset.Y;
        return new UiBox(pivotX - width * Pivot.X, pivotY - height * Pivot.Y, width, height);
    }

    /// <summary>The rectangle of an object with this placement (or none: it fills the parent).</summary>
    public static UiBox Place(UiRect? rect, UiBox parent) => rect?.PlaceIn(parent) ?? parent;
}
