using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>
/// A flickering platform: passable from below like a brick, and shown for <see cref="visibleTime"/>
/// then hidden for <see cref="hideTime"/>, over and over, while its alpha flickers every frame.
/// </summary>
public class AllowEnterFromBottom : Component
{
    public const float MinAlpha = 0.5f;
    public const float MaxAlpha = 0.8f;

    /// <summary>Game seconds the platform is shown.</summary>
    public float visibleTime;

    /// <summary>Game seconds the platform is hidden.</summary>
    public float hideTime;

    internal Collider? myCollider;
    internal SpriteRenderer? mySprite;
    internal Player? player;
    internal Color c;

    protected override void OnStart()
    {
        myCollider = GetComponent<Collider>();
        mySprite = GetComponent<SpriteRenderer>();
        player = Runtime.FindComponent<Player>();
        if (mySprite != null) c = mySprite.Color;
        StartRoutine(HideAndShow());
    }

    private IEnumerator HideAndShow()
    {
        yield return Wait.Seconds(visibleTime);
        while (true)
        {
            SetShown(false);
            yield return Wait.Seconds(hideTime);
            SetShown(true);
            yield return Wait.Seconds(visibleTime);
        }
    }

    private void SetShown(bool shown)
    {
        if (mySprite != null) mySprite.Enabled = shown;
        if (myCollider != null) myCollider.Enabled = shown;
    }

    protected override void OnUpdate()
    {
        c = c.WithAlpha(Runtime.Random.Range(MinAlpha, MaxAlpha));
        if (mySprite != null) mySprite.Color = c;
        if (player != null && myCollider != null) myCollider.IsTrigger = player.Transform.Position.Y < Transform.Position.Y;
    }
}
