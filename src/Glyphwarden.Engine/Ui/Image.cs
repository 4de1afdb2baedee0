namespace Glyphwarden.Engine;

/// <summary>An interface picture stretched over its rectangle, tinted by a colour with alpha.</summary>
public class Image : Component
{
    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the image catches the pointer (for the button it belongs to, or to block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;
}
