using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Audio;

/// <summary>
/// A click for every button of every screen, however it is pressed (pointer, keys, gamepad), under
/// the same rule as the other sound effects. It sits on the music player, which outlives every scene.
/// </summary>
public class ButtonClickSound : Component
{
    /// <summary>The click's sound.</summary>
    public AudioClip? clickSound;

    private bool listening;

    protected override void OnStart()
    {
        // Only the music player that stays: a copy that removes itself must not click twice.
        if (MusicManager.Instance is not { } player || player.GameObject != GameObject) return;
        Runtime.Ui.Clicked += OnClicked;
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) Runtime.Ui.Clicked -= OnClicked;
        listening = false;
    }

    private void OnClicked(Button button) => SoundEffect.PlayAt(clickSound, button.Transform.Position);
}
