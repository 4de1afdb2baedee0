using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

using Glyphwarden.Player;

/// <summary>
/// A creature that kills the character on contact, unless the character carries a sword: then the
/// sword is spent and the enemy is defeated for good. Either way it vanishes. While the immortality
/// window lasts it flickers.
/// </summary>
/// <remarks>
/// Enemies sit on <see cref="GameLayers.Enemy"/>, which the immortal character's layer does not touch;
/// that, not a rule here, is what protects the character during the window.
/// </remarks>
public class Enemy : Component
{
    /// <summary>The lowest and highest alpha of the flicker.</summary>
    public const float FlickerMinAlpha = 0.2f;
    public const float FlickerMaxAlpha = 0.6f;

    public Player? player;
    public SpriteRenderer? mySprite;
    public Collider? myCollider;

    /// <summary>The working colour of the flicker.</summary>
    public Color cImmontal;

    /// <summary>The enemy's own colour, at full alpha.</summary>
    public Color cDeadly;

    /// <summary>The sound of a defeat by sword.</summary>
    public AudioClip? actionSound;

    private bool met;

    protected override void OnCreated()
    {
        player = Runtime.FindComponent<Player>();
        mySprite = GetComponent<SpriteRenderer>();
        myCollider = GetComponent<Collider>();
        cDeadly = (mySprite?.Color ?? Color.White).WithAlpha(1f);
    }

    protected override void OnUpdate()
    {
        if (mySprite == null) return;
        if (GameplayManager.Instance is { isImmortal: true })
        {
            cImmontal = mySprite.Color.WithAlpha(Runtime.Random.Range(FlickerMinAlpha, FlickerMaxAlpha));
            mySprite.Color = cImmontal;
        }
        else
        {
            mySprite.Color = cDeadly;
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag(Player.PlayerTag) || !Meet()) return;
        // One commit: the sword spent and the enemy recorded as defeated go together.
        using var batch = PlayerPrefsManager.Batch();
        var sword = SwordIndex();
        if (sword < 0)
        {
            KillPlayer();
            HideItem();
            return;
        }
        SoundEffect.PlayAt(actionSound, Transform.Position);
        HideItem();
        RecordDefeat();
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!contact.OtherCollider.CompareTag(Player.PlayerTag) || !Meet()) return;
        using var batch = PlayerPrefsManager.Batch();
        var sword = SwordIndex();
        HideItem();
        if (sword < 0) KillPlayer();
        else RecordDefeat();
    }

    /// <summary>
    /// The first contact with the character turns the collider off and is the only one that counts:
    /// a second collider of the character reporting in the same step must not spend a second sword.
    /// </summary>
    private bool Meet()
    {
        if (met) return false;
        met = true;
        if (myCollider != null) myCollider.Enabled = false;
        return true;
    }

    private static int SwordIndex() => GameplayManager.Instance?.HaveSwordItemIndex() ?? -1;

    private void KillPlayer()
    {
        player ??= Runtime.FindComponent<Player>();
        if (player != null) player.PlayerDie();
        else Log.Error($"The enemy '{Name}' found no character to kill.");
    }

    private void RecordDefeat()
    {
        if (GameManager.Instance is { } adventure) LevelItem.Record(this, adventure);
    }

    private void HideItem() => LevelItem.Hide(myCollider, mySprite);
}
