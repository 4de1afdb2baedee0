namespace Glyphwarden.Engine;

/// <summary>Phase of a contact between two colliders.</summary>
public enum ContactPhase { Begin, Stay, End }
