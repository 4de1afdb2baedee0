namespace Glyphwarden.Engine;

/// <summary>A run of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);
