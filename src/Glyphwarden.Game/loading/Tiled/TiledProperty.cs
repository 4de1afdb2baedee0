using Glyphwarden.Engine;

namespace Glyphwarden.Loading.Tiled;

/// <summary>
/// One custom property. <see cref="Value"/> holds a string, a long, a double, a bool, a
/// <see cref="Color"/>, a full file path (for files), an object id as an int (0: none), or, for a
/// class, a dictionary of its members.
/// </summary>
public sealed record TiledProperty(string Name, TiledPropertyKind Kind, object Value, string? PropertyType = null)
{
    public string KindName => Kind.ToString().ToLowerInvariant();
}
