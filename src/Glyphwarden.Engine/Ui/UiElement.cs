namespace Glyphwarden.Engine;

/// <summary>An interface object laid out on the screen: its rectangle and the canvas it belongs to.</summary>
public readonly record struct UiElement(GameObject Object, UiBox Box, Canvas Canvas);
