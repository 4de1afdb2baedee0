namespace Glyphwarden.Engine;

/// <summary>How a body moves.</summary>
public enum BodyType { Dynamic, Kinematic, Static }
