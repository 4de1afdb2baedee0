using Glyphwarden.Loading.Tiled;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>A scene object made from a Tiled object, with what the later build steps need of it.</summary>
internal sealed class BuiltObject(TiledObject source, GameObject obj, TiledProperties properties)
{
    /// <summary>The Tiled object with its template's size, tile and properties merged in.</summary>
    public TiledObject Source { get; } = source;
    public GameObject Object { get; } = obj;
    public TiledProperties Properties { get; } = properties;
    /// <summary>The object it hangs below through <c>parent</c>, if any.</summary>
    public BuiltObject? ParentSource { get; set; }
    /// <summary>The members its properties set, so the interface layout leaves those alone.</summary>
    public HashSet<string> SetMembers { get; } = new(StringComparer.Ordinal);
}
