namespace Glyphwarden.Level;

/// <summary>How a skull moves: jumping under gravity, or rolling along without it.</summary>
public enum SkullType
{
    Jumping = 0,
    Rolling = 1,
}
