using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>A scroll: taken for good, it raises the score by its value.</summary>
public class Scroll : Component
{
    public Collider? myCollider;
    public SpriteRenderer? mySprite;

    /// <summary>The pickup sound.</summary>
    public AudioClip? actionSound;

    /// <summary>Points this scroll is worth.</summary>
    public int scoreValue = 1;

    protected internal override void OnCreated()
    {
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
    }

    protected internal override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        if (myCollider is { Enabled: false }) return;
        if (GameManager.Instance is not { } adventure) return;

        SoundEffect.PlayAt(actionSound, Transform.Position);
        adventure.AddScore(scoreValue);
        HideItem();
        LevelItem.Record(this, adventure);
        // The stored score is what a continued adventure starts from, so it rises by the scroll's
        // whole value, as the live score did.
        PlayerPrefsManager.SetContinuedScore(PlayerPrefsManager.GetContinuedScore() + scoreValue);
        adventure.RecordScroll();
    }

    private void HideItem() => LevelItem.Hide(myCollider, mySprite);
}
