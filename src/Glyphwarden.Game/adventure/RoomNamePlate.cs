using Glyphwarden.Engine;
using Glyphwarden.Loading;
using Glyphwarden.Menus;

namespace Glyphwarden.Adventure;

/// <summary>
/// Shows the room's name in the interface language for a moment as the room is entered: the plate
/// fades in, stays, and fades out. A room without a name shows no plate. The name's size is chosen
/// so that it fits the plate on one line, smaller for long names (the game's font is monospaced,
/// each letter as wide as the size).
/// </summary>
public class RoomNamePlate : Component
{
    public const float FadeInSeconds = 0.3f;
    public const float ShownSeconds = 2.2f;
    public const float FadeOutSeconds = 0.5f;

    /// <summary>The sizes a name is written in, the largest that fits first.</summary>
    public static readonly float[] Sizes = [16f, 8f];

    /// <summary>What the plate's border takes on each side, in virtual pixels.</summary>
    public const float Border = 8f;

    /// <summary>The text the name is written in (a child of the plate).</summary>
    public Text? label;

    private UiGroup? group;
    private float age;

    /// <summary>The name shown, or null when the room has none.</summary>
    public string? Shown { get; private set; }

    protected override void OnCreated() => group = GetComponent<UiGroup>() ?? GameObject.AddComponent<UiGroup>();

    protected override void OnStart()
    {
        label ??= GetComponentInChildren<Text>();
        var room = RoomNumber(Runtime.ActiveScene.Name);
        Shown = room > 0 ? Runtime.Resources.TryLoad<RoomNames>(RoomNames.ResourcePath)?.For(room, LanguageDetect.GetLanguage()) : null;
        if (Shown == null || label == null)
        {
            GameObject.SetActive(false);
            return;
        }
        var width = UiSystem.BoxOf(label.GameObject).Width;
        label.FontSize = SizeFor(Shown, width);
        label.Value = Shown;
        group!.Alpha = 0;
    }

    /// <summary>The largest of <see cref="Sizes"/> at which the name fits the width on one line (the smallest when none does).</summary>
    public static float SizeFor(string name, float width)
    {
        foreach (var size in Sizes)
            if (name.Length * size <= width) return size;
        return Sizes[^1];
    }

    protected override void OnUpdate()
    {
        age += Time.UnscaledDeltaTime;
        // The pause panel stops the game's time: the plate keeps its own, but stays out of the panel's way.
        group!.Alpha = Time.TimeScale > 0 ? AlphaAt(age) : 0f;
        if (age >= FadeInSeconds + ShownSeconds + FadeOutSeconds) GameObject.SetActive(false);
    }

    /// <summary>The plate's alpha at a time after the room's start.</summary>
    public static float AlphaAt(float seconds)
    {
        if (seconds < FadeInSeconds) return seconds / FadeInSeconds;
        seconds -= FadeInSeconds;
        if (seconds < ShownSeconds) return 1f;
        seconds -= ShownSeconds;
        return Math.Clamp(1f - seconds / FadeOutSeconds, 0f, 1f);
    }

    /// <summary>The number of the room a scene is ("Room12" is 12), or 0 for a scene that is no room.</summary>
    public static int RoomNumber(string scene) =>
        scene.StartsWith(GameManager.RoomScenePrefix, StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(GameManager.RoomScenePrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var room) ? room : 0;
}
