using System.Diagnostics.CodeAnalysis;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// What the pickups share: their collider, sprite and pickup sound, found on their own object when they
/// are created, and the guards a touch passes before anything is taken.
/// </summary>
public abstract class Pickup : Component
{
    public Collider? myCollider;
    public SpriteRenderer? mySprite;

    /// <summary>The pickup sound.</summary>
    public AudioClip? actionSound;

    protected override void OnCreated()
    {
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// The running adventure when this touch takes the pickup: the character touched it, it is still
    /// shown, an adventure runs and, when <paramref name="needsRoom"/>, the inventory has room.
    /// </summary>
    protected bool TryTake(Collider other, bool needsRoom, [NotNullWhen(true)] out GameManager? adventure)
    {
        adventure = null;
        if (!other.CompareTag("Player")) return false;
        // A second collider of the character may report in the same step; a hidden pickup is gone.
        if (myCollider is { Enabled: false }) return false;
        if (GameManager.Instance is not { } running || (needsRoom && !LevelItem.HasRoom(running))) return false;
        adventure = running;
        return true;
    }

    /// <summary>Plays the pickup sound where the pickup is.</summary>
    protected void PlaySound() => SoundEffect.PlayAt(actionSound, Transform.Position);

    /// <summary>Turns off the collider and sprite; the object stays in the scene.</summary>
    protected void Hide() => LevelItem.Hide(myCollider, mySprite);
}
