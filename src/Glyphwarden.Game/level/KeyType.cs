namespace Glyphwarden.Level;

/// <summary>Colour of a key.</summary>
public enum KeyType
{
    White = 0,
    Red = 1,
    Blue = 2,
    Green = 3,
}
