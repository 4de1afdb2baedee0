using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>
/// A conveyor belt the character can jump up through: a trigger while the character is below it,
/// solid again a moment after the character is level with it or above.
/// </summary>
public class MovingFloor : Component
{
    public const string FloorRightAnimation = "FloorRightAnimation";
    public const string FloorLeftAnimation = "FloorLeftAnimation";

    /// <summary>Real seconds from the character reaching the floor's height to the floor turning solid.</summary>
    public const float SolidDelay = 0.1f;

    // One wait serves every routine: a wait yielded again costs nothing.
    private static readonly Wait solidDelay = Wait.RealSeconds(SolidDelay);

    /// <summary>The direction this floor carries the character.</summary>
    public MovingSide movingSide;

    internal Animator? myAnimator;
    internal Collider? myCollider;
    internal Player? player;

    protected internal override void OnStart()
    {
        myAnimator = GetComponent<Animator>();
        myCollider = GetComponent<Collider>();
        player = Runtime.FindComponent<Player>();
        if (movingSide == MovingSide.Right) myAnimator?.Play(FloorRightAnimation);
        else if (movingSide == MovingSide.Left) myAnimator?.Play(FloorLeftAnimation);
    }

    protected internal override void OnUpdate()
    {
        if (player == null || myCollider == null) return;
        if (player.Transform.Position.Y < Transform.Position.Y) myCollider.IsTrigger = true;
        // Every frame at or above the floor starts another wait; none is cancelled by dropping below.
        else StartRoutine(ChangeToNonTrigger());
    }

    private IEnumerator ChangeToNonTrigger()
    {
        // Real time, so that the delay also runs out while the game is paused.
        yield return solidDelay;
        if (myCollider != null) myCollider.IsTrigger = false;
    }
}
