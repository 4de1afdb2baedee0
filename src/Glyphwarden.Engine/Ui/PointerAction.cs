namespace Glyphwarden.Engine;

/// <summary>What the pointer does to a widget.</summary>
public enum PointerAction
{
    /// <summary>A button goes down under the pointer.</summary>
    Pressed,

    /// <summary>A button the pointer held lets go.</summary>
    Released,

    /// <summary>A button is clicked: the pointer went down and up over it.</summary>
    Clicked,

    /// <summary>An input field takes the focus.</summary>
    Focused,
}
