namespace Glyphwarden.Level;

/// <summary>Colour of a door; a door opens with the key of the colour of the same name.</summary>
public enum DoorType
{
    White = 0,
    Red = 1,
    Blue = 2,
    Green = 3,
}
