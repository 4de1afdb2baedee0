/*
 * Holds the objects that TiledMap.AllObjects yields, in list order.
 */
namespace Glyphwarden.Loading.Tiled;

public sealed class TiledObjectLayer : TiledLayer
{
    public List<TiledObject> Objects { get; } = new();
}
