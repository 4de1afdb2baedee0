namespace Glyphwarden.Engine;

/// <summary>
/// Fades a part of the interface as one: everything drawn on this object and below it is drawn with
/// its alpha multiplied by <see cref="Alpha"/> (and by that of every group above it). It changes only
/// the look; the widgets below still take the pointer and the focus.
/// </summary>
public class UiGroup : Component
{
    /// <summary>0 (not drawn) to 1 (as the widgets' own colours say).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The product of the alphas of the switched-on groups on the object and above it: 1 when there are none.</summary>
    public static float AlphaOf(GameObject obj)
    {
        var alpha = 1f;
        for (var o = obj; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiGroup { Enabled: true } group) alpha *= Math.Clamp(group.Alpha, 0f, 1f);
        }
        return alpha;
    }
}
