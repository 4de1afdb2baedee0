using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>
/// What the music and sound switches share: a button on the same object as an image flips a stored
/// setting, and the image looks dimmed while the setting is off (it re-reads the setting every frame).
/// </summary>
public abstract class SettingSwitch : Component
{
    /// <summary>The image's alpha while the setting is on, on a 0 to 255 scale.</summary>
    public const int OnAlpha = 255;

    /// <summary>The image's alpha while the setting is off.</summary>
    public const int OffAlpha = 100;

    private Image? image;
    private Color c;
    private Button? button;

    /// <summary>What the switch is called in the error an incomplete object logs ("music", "sound").</summary>
    protected abstract string SwitchName { get; }

    /// <summary>Whether the stored setting is on now.</summary>
    protected abstract bool IsOn { get; }

    /// <summary>What a click does.</summary>
    protected abstract void Flip();

    protected override void OnCreated()
    {
        image = GetComponent<Image>();
        button = GetComponent<Button>();
        if (image == null || button == null)
        {
            Log.Error($"The {SwitchName} switch '{Name}' needs an Image and a Button on its own object.");
            return;
        }
        c = image.Color;
        button.AddListener(Flip);
    }

    protected override void OnUpdate()
    {
        if (image == null) return;
        c = c.WithAlpha((IsOn ? OnAlpha : OffAlpha) / 255f);
        image.Color = c;
    }
}
