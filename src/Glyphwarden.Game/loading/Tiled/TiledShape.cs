/*
 * Tells which geometry a TiledObject has; Rectangle, being zero, is the default.
 */
namespace Glyphwarden.Loading.Tiled;

public enum TiledShape { Rectangle, Point, Ellipse, Polygon, Polyline, Tile }
