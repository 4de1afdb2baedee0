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

    /// <summary>The direction this floor carries the character.</summary>
    public MovingSide movingSide;

    internal Animator? myAnimator;
    internal Collider? myCollider;
    internal Player? player;

    protected override void OnStart()
    {
        myAnimator = GetComponent<Animator>();
        myCollider = GetComponent<Collider>();
        player = Runtime.FindComponent<Player>();
        if (movingSide == MovingSide.Right) myAnimator?.Play(FloorRightAnimation);
        else if (movingSide == MovingSide.Left) myAnimator?.Play(FloorLeftAnimation);
    }

    // Every frame at or above the floor sets another delay going (none is cancelled by dropping
    // below); one watcher per floor turns it solid as each delay runs out, in the routines' turn of
    // the frame, with no routine started per frame.
    private readonly Queue<double> solidAt = new();
    private Routine? watcher;

    protected override void OnUpdate()
    {
        if (player == null || myCollider == null) return;
        if (player.Transform.Position.Y < Transform.Position.Y) myCollider.IsTrigger = true;
        else
        {
            // A watcher ended by the floor's object going inactive took its delays with it.
            if (watcher is not { IsDone: false })
            {
                solidAt.Clear();
                watcher = StartRoutine(TurnSolidWhenDue());
            }
            solidAt.Enqueue(Time.RealTime + SolidDelay);
        }
    }

    private IEnumerator TurnSolidWhenDue()
    {
        while (true)
        {
            yield return null;
            // Real time, so that the delay also runs out while the game is paused.
            var due = false;
            while (solidAt.Count > 0 && Time.RealTime >= solidAt.Peek() - 1e-9)
            {
                solidAt.Dequeue();
                due = true;
            }
            if (due && myCollider != null) myCollider.IsTrigger = false;
        }
    }
}
