/*
 * Walks nested layers depth first: the group itself, then each child with its descendants, in list
 * order.
 */
namespace Glyphwarden.Loading.Tiled;

public sealed class TiledGroupLayer : TiledLayer
{
    public List<TiledLayer> Layers { get; } = new();

    public override IEnumerable<TiledLayer> SelfAndDescendants()
    {
        yield return this;
        foreach (var layer in Layers)
            foreach (var l in layer.SelfAndDescendants())
                yield return l;
    }
}
