using System.Numerics;

namespace Glyphwarden.Loading.Tiled;

/// <summary>An object of an object layer, with its template (if any) already applied.</summary>
public sealed class TiledObject
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Type { get; init; } = "";
    /// <summary>Position in map pixels (y down): the top-left corner, or the bottom-left for tiles.</summary>
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    /// <summary>Clockwise degrees about (X, Y), as Tiled shows it.</summary>
    public float Rotation { get; init; }
    public bool Visible { get; init; } = true;
    public TiledShape Shape { get; init; }
    /// <summary>Polygon or polyline points relative to (X, Y), in pixels.</summary>
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();
    public TiledTileRef? Tile { get; init; }
    /// <summary>The template file the object was placed from, a full path.</summary>
    public string? TemplatePath { get; init; }
    public TiledProperties Properties { get; init; } = TiledProperties.Empty;
    public required TiledObjectLayer Layer { get; init; }

    public override string ToString() => Name.Length > 0 ? $"{Id} '{Name}'" : Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
