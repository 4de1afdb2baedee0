namespace Glyphwarden.Player;

/// <summary>The direction a moving floor carries the character; stored as an int in room data.</summary>
public enum MovingSide
{
    Left = 0,
    Right = 1,
}
