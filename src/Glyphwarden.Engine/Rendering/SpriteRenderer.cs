namespace Glyphwarden.Engine;

/// <summary>
/// Draws a picture at its object's placement, rotated with the object, tinted by a colour with
/// alpha; switched off, it draws nothing. Higher <see cref="SortingOrder"/> draws on top.
/// </summary>
/// <remarks>
/// There is no flip switch: a negative world scale flips the picture. The host reads the sign of
/// the object's world scale (<see cref="Transform.LossyScale"/>): negative x mirrors it left to right,
/// negative y upside down; the character faces left by its local scale (-1, 1).
/// </remarks>
public class SpriteRenderer : Component
{
    public Picture? Picture { get; set; }

    public Color Color { get; set; } = Color.White;

    public int SortingOrder { get; set; }

    /// <summary>Mirrored left to right by a negative world scale in x.</summary>
    public bool FlipX => Transform.LossyScale.X < 0;

    /// <summary>Upside down by a negative world scale in y.</summary>
    public bool FlipY => Transform.LossyScale.Y < 0;
}
