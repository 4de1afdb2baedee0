/*
 * Distinguishes the geometry a placed map object can have.
 */
namespace Glyphwarden.Content.Tiled;

/// <summary>
/// Rectangle stays first: as value zero, it is what an unset TiledObject.Shape reads.
/// </summary>
public enum TiledShape { Rectangle, Point, Ellipse, Polygon, Polyline, Tile }
