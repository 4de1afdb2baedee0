using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A scroll: taken for good, it raises the score by its value.</summary>
public class Scroll : Pickup
{
    /// <summary>Points this scroll is worth.</summary>
    public int scoreValue = 1;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!TryTake(other, needsRoom: false, out var adventure)) return;

        PlaySound();
        // One commit: a scroll recorded as taken has its points counted.
        using var batch = PlayerPrefsManager.Batch();
        adventure.AddScore(scoreValue);
        Hide();
        LevelItem.Record(this, adventure);
        // The stored score is what a continued adventure starts from, so it rises by the scroll's
        // whole value, as the live score did.
        PlayerPrefsManager.SetContinuedScore(PlayerPrefsManager.GetContinuedScore() + scoreValue);
        adventure.RecordScroll();
    }
}
