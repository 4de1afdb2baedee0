namespace Glyphwarden.Engine;

/// <summary>An orthographic camera: the view is centred on its object's position.</summary>
public class Camera : Component
{
    /// <summary>Half the view's height in world units (360 virtual pixels at 32 per unit: 5.625).</summary>
    public float OrthographicSize { get; set; } = 5.625f;

    public Color Background { get; set; } = Color.Black;
}
