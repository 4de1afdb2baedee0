using System.Numerics;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Adventure;

/// <summary>
/// Fades one part of the heads-up display (the slots, the counters' plate, the pause button) to
/// mostly transparent while something the player needs (<see cref="NeededThings"/>) is shown in the
/// world behind it, and back once it is clear; the part stays where it is and keeps working.
/// </summary>
public class HeadsUpFade : Component
{
    /// <summary>The part's alpha while something lies behind it.</summary>
    public const float FadedAlpha = 0.2f;

    /// <summary>How long the part takes to fade all the way, either way, in real seconds.</summary>
    public const float FadeSeconds = 0.15f;

    private UiGroup? group;
    private readonly List<GameObject> needed = new();
    private long neededVersion = -1;

    /// <summary>Whether something the player needs was behind the part in the last frame.</summary>
    public bool Covering { get; private set; }

    /// <summary>The part's alpha now.</summary>
    public float Alpha => group?.Alpha ?? 1f;

    protected override void OnCreated() => group = GetComponent<UiGroup>() ?? GameObject.AddComponent<UiGroup>();

    // After the camera has followed the character, so the part is judged against the frame drawn.
    protected override void OnLateUpdate()
    {
        Covering = SomethingBehind();
        var target = Covering ? FadedAlpha : 1f;
        var step = Time.UnscaledDeltaTime / FadeSeconds * (1f - FadedAlpha);
        var alpha = group!.Alpha;
        group.Alpha = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
    }

    private bool SomethingBehind()
    {
        if (Runtime.FindComponent<Camera>() is not { } camera) return false;
        if (neededVersion != Runtime.SceneVersion)
        {
            neededVersion = Runtime.SceneVersion;
            NeededThings.Collect(Runtime, needed);
        }
        var behind = NeededThings.WorldUnder(camera, UiSystem.BoxOf(GameObject));
        // In a dark room only what the light round the character shows can be hidden.
        var light = Runtime.FindComponent<Darkness>() is { } dark ? dark.Transform.Position : (Vector3?)null;
        for (var i = 0; i < needed.Count; i++)
            if (!needed[i].IsDestroyed && NeededThings.TryShownBounds(needed[i], out var shown) && NeededThings.Overlap(shown, behind)
                && (light is not { } l || Lit(shown, l)))
                return true;
        return false;
    }

    private static bool Lit(in Bounds2 shown, Vector3 light)
    {
        var nearest = Vector2.Clamp(new Vector2(light.X, light.Y), shown.Min, shown.Max);
        return Vector2.Distance(nearest, new Vector2(light.X, light.Y)) <= Darkness.LightRadius;
    }
}
