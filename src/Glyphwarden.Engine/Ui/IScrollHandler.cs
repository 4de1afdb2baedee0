namespace Glyphwarden.Engine;

/// <summary>A component that scrolls with the mouse wheel while the pointer is over its object or its children.</summary>
public interface IScrollHandler
{
    /// <summary>The wheel turned: positive steps away from the user (towards the top of a list).</summary>
    void OnScroll(float steps);
}
