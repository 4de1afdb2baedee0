namespace Glyphwarden.Loading.Tiled;

/// <summary>The kinds of custom property Tiled writes.</summary>
public enum TiledPropertyKind { String, Int, Float, Bool, Color, File, Object, Class }
