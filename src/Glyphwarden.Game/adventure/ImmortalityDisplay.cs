using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// Shows the immortality window on the heads-up display: the seconds left, counting down, beside
/// the mace's picture (<see cref="icon"/>); both are hidden outside the window.
/// </summary>
public class ImmortalityDisplay : Component
{
    /// <summary>The picture shown beside the count while the window runs.</summary>
    public GameObject? icon;

    private Text? text;
    private int shown = -1;

    protected override void OnStart() => text = GetComponent<Text>();

    protected override void OnUpdate()
    {
        var left = GameplayManager.Instance?.ImmortalSecondsLeft ?? 0;
        var seconds = left > 0 ? (int)MathF.Ceiling(left) : 0;
        if (seconds == shown) return;
        shown = seconds;
        icon?.SetActive(seconds > 0);
        if (text != null) text.Value = seconds > 0 ? seconds.ToString(CultureInfo.InvariantCulture) : "";
    }
}
