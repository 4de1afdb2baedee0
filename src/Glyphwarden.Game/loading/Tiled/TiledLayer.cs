using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading.Tiled;

public abstract class TiledLayer
{
    public int Id { get; init; }
    public required string Name { get; init; }
    public bool Visible { get; init; } = true;
    public float Opacity { get; init; } = 1f;
    public Vector2 Offset { get; init; }
    public Color? TintColor { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    public TiledGroupLayer? Group { get; internal set; }

    public virtual IEnumerable<TiledLayer> SelfAndDescendants()
    {
        yield return this;
    }

    /// <summary>The offset of this layer and its enclosing groups together, in pixels.</summary>
    public Vector2 TotalOffset => Offset + (Group?.TotalOffset ?? Vector2.Zero);

    /// <summary>Visible itself and within visible groups.</summary>
    public bool VisibleInTree => Visible && (Group?.VisibleInTree ?? true);
}
