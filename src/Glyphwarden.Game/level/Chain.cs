using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

using Glyphwarden.Player;

/// <summary>
/// A chain that shows and hides itself on a fixed cycle, in game time; touching it while shown kills
/// the character.
/// </summary>
/// <remarks>
/// Chains sit on <see cref="GameLayers.Hazard"/>, so that the immortal character passes through them.
/// </remarks>
public class Chain : Component
{
    /// <summary>Seconds the chain is shown each time.</summary>
    public float displayTime;

    /// <summary>Seconds the chain is hidden each time.</summary>
    public float hideTime;

    public Player? player;
    public Collider? myCollider;
    public SpriteRenderer? mySprite;

    /// <summary>
    /// Extra seconds the first shown phase lasts, so that chains side by side can run out of step.
    /// </summary>
    public float dalayOnStart;

    protected override void OnStart()
    {
        player = Runtime.FindComponent<Player>();
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
        StartRoutine(HideAndShow());
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag(Player.PlayerTag)) return;
        player ??= Runtime.FindComponent<Player>();
        if (player != null) player.PlayerDie();
        else Log.Error($"The chain '{Name}' found no character to kill.");
    }

    private IEnumerator HideAndShow()
    {
        if (dalayOnStart > 0) yield return Wait.Seconds(dalayOnStart);
        yield return Wait.Seconds(displayTime);
        while (true)
        {
            SetShown(false);
            yield return Wait.Seconds(hideTime);
            SetShown(true);
            yield return Wait.Seconds(displayTime);
        }
    }

    private void SetShown(bool shown)
    {
        if (myCollider != null) myCollider.Enabled = shown;
        if (mySprite != null) mySprite.Enabled = shown;
    }
}
