namespace Glyphwarden.Engine;

/// <summary>
/// Draws a picture at its object's placement (flipped by a negative scale, rotated with the object),
/// tinted by a colour with alpha. Higher <see cref="SortingOrder"/> draws on top.
/// </summary>
public class SpriteRenderer : Component
{
    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }
}
