namespace Glyphwarden.Engine;

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
