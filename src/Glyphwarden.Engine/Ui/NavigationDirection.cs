namespace Glyphwarden.Engine;

/// <summary>The four ways the focus moves between widgets on the screen.</summary>
public enum NavigationDirection { Left, Right, Up, Down }
