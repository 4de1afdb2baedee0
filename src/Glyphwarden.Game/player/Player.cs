using System.Collections;
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>
/// The character the player steers through a room: turns the on-screen controls into velocities
/// every frame, runs and jumps, climbs ladders and ropes, rides sliders and moving floors, and dies
/// and has its room reloaded when a hazard kills it.
/// </summary>
/// <remarks>
/// There is no acceleration: the horizontal velocity is set from the input every frame, gravity acts
/// through the body's gravity scale. The values a room sets on the character (<see cref="runSpeed"/>,
/// <see cref="jumpSpeed"/>, <see cref="movingFloorSpeed"/>, <see cref="dieAnimation"/>,
/// <see cref="dieSound"/>) are public fields; the character's own state is internal (read by tests),
/// apart from the two move forces that other components read.
/// </remarks>
public class Player : Component
{
    public const string PlayerTag = "Player";
    public const string LadderTag = "Ladder";
    public const string RopeTag = "Rope";
    public const string SliderTag = "Slider";
    public const string MovingFloorTag = "MovingFloor";

    public const string RunningParameter = "Running";
    public const string ClimbingParameter = "Climbing";

    /// <summary>Length of the two foot rays of the ground test.</summary>
    public const float GroundRayLength = 0.1f;

    /// <summary>How far inside the bottom of the box the moving-floor probes start.</summary>
    public const float FloorProbeInset = 0.1f;

    /// <summary>Length of the moving-floor probes (reaching 0.1 below the box).</summary>
    public const float FloorProbeLength = 0.2f;

    /// <summary>How high above the character the death effect appears.</summary>
    public const float DieAnimationHeight = 1f;

    /// <summary>Game seconds the death effect lives.</summary>
    public const float DieAnimationLifetime = 0.8f;

    /// <summary>Game seconds from death to the reload of the room.</summary>
    public const float RespawnDelay = 2f;

    private static readonly Vector2 Down = new(0, -1);

    internal Rigidbody myBody = null!;
    internal Collider myCollider = null!;
    internal RaycastHit hit;
    internal Animator myAnimator = null!;
    internal SpriteRenderer[] mySprites = Array.Empty<SpriteRenderer>();

    /// <summary>Horizontal speed for a move force of 1; also the climbing speed.</summary>
    public float runSpeed = 8f;

    /// <summary>Vertical speed a jump adds.</summary>
    public float jumpSpeed = 19f;

    /// <summary>Horizontal speed a moving floor adds or takes away.</summary>
    public float movingFloorSpeed = 2f;

    /// <summary>The death effect, shown above the spot where the character died.</summary>
    public Template? dieAnimation;

    internal bool mobileJumpButtonPressed;
    internal float initialGravityScale;

    /// <summary>Horizontal input of this frame: -1 left, 0, +1 right.</summary>
    public float horizontalMoveForce;

    /// <summary>Vertical input of this frame: +1 up, 0, -1 down.</summary>
    public float verticalMoveForce;

    internal float verticalSpeedButton;
    internal float horizontalSpeedButton;
    internal bool isOnGroundThisUpdate;
    internal bool isPlayerDead;
    internal bool isOnRope;
    internal bool isExitingRope;
    internal bool isOnSlider;
    internal int initialLayer;

    /// <summary>The sound of the character's death.</summary>
    public AudioClip? dieSound;

    internal bool isJumping;
    private bool isClimbing;
    private bool isOnMovingFloor;

    /// <summary>In the air after a jump, until it lands (as the latest frame's rules left it).</summary>
    public bool IsJumping => isJumping;

    /// <summary>A foot ray found ground in the latest frame.</summary>
    public bool WasOnGround => isOnGroundThisUpdate;

    /// <summary>Held by a ladder or rope in the latest frame: no gravity, the vertical input moves it.</summary>
    public bool IsClimbing => isClimbing;

    /// <summary>A moving floor under the feet pushed the character in the latest frame.</summary>
    public bool IsOnMovingFloor => isOnMovingFloor;

    // The physics step count at the latest jump from the ground (-1: none yet).
    private long groundJumpStep = -1;

    private static readonly int GroundMask = Layers.GetMask("Ground");
    private static readonly int ClimbingMask = Layers.GetMask("Climbing");
    private static readonly int ClimbingRopeMask = Layers.GetMask("ClimbingRope");
    private static readonly int SliderMask = Layers.GetMask("Slider");

    // The on-screen direction controls: a press sets its axis, a release clears it only when the
    // opposite direction was not pressed after it.

    public void moveUp() => verticalSpeedButton = 1;

    public void CancelMoveUp()
    {
        if (verticalSpeedButton != -1) verticalSpeedButton = 0;
    }

    public void moveDown() => verticalSpeedButton = -1;

    public void CancelMoveDown()
    {
        if (verticalSpeedButton != 1) verticalSpeedButton = 0;
    }

    public void moveLeft() => horizontalSpeedButton = -1;

    public void CancelMoveLeft()
    {
        if (horizontalSpeedButton != 1) horizontalSpeedButton = 0;
    }

    public void moveRight() => horizontalSpeedButton = 1;

    public void CancelMoveRight()
    {
        if (horizontalSpeedButton != -1) horizontalSpeedButton = 0;
    }

    /// <summary>The on-screen jump control was pressed; the next jump rule uses or drops the press.</summary>
    public void MobileJumpButtonPress() => mobileJumpButtonPressed = true;

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>();
        var collider = GetComponent<Collider>();
        var animator = GetComponent<Animator>();
        if (body == null || collider == null || animator == null)
        {
            // Without them the character cannot move at all; say so once instead of failing every frame.
            Log.Error($"The character '{Name}' needs a rigid body, a collider and an animation controller.");
            Enabled = false;
            return;
        }
        myBody = body;
        myCollider = collider;
        myAnimator = animator;
        mySprites = GetComponentsInChildren<SpriteRenderer>().ToArray();
        initialGravityScale = myBody.GravityScale;
        initialLayer = GameObject.Layer;

        // A room started on its own has no adventure state: the character stays where the room put it.
        var spawnId = GameManager.Instance?.spawnId ?? 0;
        if (spawnId < 1) return;
        foreach (var exit in Runtime.FindComponents<TeleportExit>())
        {
            if (exit.GetTeleportFromId() != spawnId) continue;
            Transform.Position = exit.Transform.Position;
            return;
        }
    }

    protected override void OnUpdate()
    {
        if (isPlayerDead) return;
        GameObject.Layer = GameplayManager.Instance is { isImmortal: true } ? GameplayManager.immortalLayerNo : initialLayer;
        horizontalMoveForce = horizontalSpeedButton;
        verticalMoveForce = verticalSpeedButton;
        var onGround = IsOnGround();
        isOnGroundThisUpdate = onGround;
        // A frame can pass without a physics step, leaving a character that has just jumped still at
        // ground level; it has not landed until it stops rising.
        if (isJumping && onGround && myBody.Velocity.Y <= 0) isJumping = false;
        if (onGround && mobileJumpButtonPressed) isJumping = true;
        if (isOnSlider && !onGround)
        {
            horizontalMoveForce = 0;
            verticalMoveForce = 0;
        }
        // Later rules see, and may overwrite, what the earlier ones set.
        Slide();
        Run();
        ClimbLadder();
        ClimbRope();
        ManageMovingFloor();
        Jump();
    }

    /// <summary>
    /// Two rays down from the feet: the left one sees only "Ground", the right one every layer that
    /// ray queries see.
    /// </summary>
    internal bool IsOnGround()
    {
        var b = myCollider.Bounds;
        var physics = Runtime.Physics;
        if (physics.Raycast(new Vector2(b.Min.X, b.Min.Y), Down, GroundRayLength, GroundMask)) return true;
        return physics.Raycast(new Vector2(b.Max.X, b.Min.Y), Down, GroundRayLength);
    }

    /// <summary>In the air on a slider the character falls with no control at all.</summary>
    private void Slide()
    {
        if (myCollider.IsTouchingLayers(SliderMask))
        {
            if (!isOnGroundThisUpdate)
            {
                myAnimator.SetBool(ClimbingParameter, true);
                horizontalMoveForce = 0;
                verticalMoveForce = 0;
                return;
            }
            myAnimator.SetBool(ClimbingParameter, false);
            return;
        }
        myBody.GravityScale = initialGravityScale;
        myAnimator.SetBool(ClimbingParameter, false);
    }

    private void Run()
    {
        if (isOnRope) horizontalMoveForce = 0;
        myBody.Velocity = new Vector2(horizontalMoveForce * runSpeed, myBody.Velocity.Y);
        var vx = myBody.Velocity.X;
        myAnimator.SetBool(RunningParameter, MathF.Abs(vx) > float.Epsilon);
        myAnimator.Speed = 1;
        // Facing right unless running left. Set only on a turn: every placement change wakes the physics.
        var facing = new Vector3(vx < 0 ? -1 : 1, 1, 0);
        if (Transform.LocalScale != facing) Transform.LocalScale = facing;
    }

    private void ClimbLadder()
    {
        if (!myCollider.IsTouchingLayers(ClimbingMask) || isJumping)
        {
            LetGo();
            return;
        }
        Climb();
    }

    /// <summary>A ladder takes precedence over a rope; a rope jumped off holds nothing until it is left.</summary>
    private void ClimbRope()
    {
        if (myCollider.IsTouchingLayers(ClimbingMask)) return;
        if (!myCollider.IsTouchingLayers(ClimbingRopeMask) || isExitingRope)
        {
            LetGo();
            return;
        }
        Climb();
    }

    private void LetGo()
    {
        isClimbing = false;
        myBody.GravityScale = initialGravityScale;
        myAnimator.SetBool(ClimbingParameter, false);
    }

    /// <summary>Held by a ladder or rope: no gravity, the vertical input moves the character.</summary>
    private void Climb()
    {
        isClimbing = true;
        myBody.Velocity = new Vector2(myBody.Velocity.X, verticalMoveForce * runSpeed);
        myBody.GravityScale = 0;
        if (!isOnGroundThisUpdate) myAnimator.SetBool(ClimbingParameter, true);
        // The climbing animation stands still when the character does.
        myAnimator.Speed = MathF.Abs(verticalMoveForce);
    }

    /// <summary>
    /// A moving floor under the feet adds its push to the running speed. The right foot is probed only
    /// when nothing at all is under the left one.
    /// </summary>
    private void ManageMovingFloor()
    {
        isOnMovingFloor = false;
        var b = myCollider.Bounds;
        var physics = Runtime.Physics;
        var y = b.Min.Y + FloorProbeInset;
        hit = physics.Raycast(new Vector2(b.Min.X, y), Down, FloorProbeLength);
        if (!hit)
        {
            hit = physics.Raycast(new Vector2(b.Max.X, y), Down, FloorProbeLength);
            if (!hit) return;
        }
        if (!hit.Collider!.CompareTag(MovingFloorTag)) return;
        if (hit.Collider.GetComponent<MovingFloor>() is not { } floor) return;
        isOnMovingFloor = true;
        var push = floor.movingSide == MovingSide.Right ? movingFloorSpeed : -movingFloorSpeed;
        myBody.Velocity = new Vector2(myBody.Velocity.X + push, myBody.Velocity.Y);
    }

    /// <summary>A jump adds to the vertical velocity; a press in the air is dropped, one on a slider waits.</summary>
    private void Jump()
    {
        if (isOnSlider) return;
        if (mobileJumpButtonPressed && !isOnGroundThisUpdate && !isOnRope) mobileJumpButtonPressed = false;
        if ((Input.GetButtonDown(GameControls.JumpButton) || mobileJumpButtonPressed) && isOnGroundThisUpdate)
        {
            // Until a physics step has run since the last take-off, the ground test still reads the
            // spot the character left: a second press then is dropped, not added to the first.
            if (groundJumpStep != Time.FixedStepCount)
            {
                AddJumpSpeed();
                groundJumpStep = Time.FixedStepCount;
            }
            mobileJumpButtonPressed = false;
        }
        if ((Input.GetButtonDown(GameControls.JumpButton) || mobileJumpButtonPressed) && isOnRope)
        {
            isOnRope = false;
            isExitingRope = true;
            AddJumpSpeed();
            mobileJumpButtonPressed = false;
        }
    }

    private void AddJumpSpeed() => myBody.Velocity = new Vector2(myBody.Velocity.X, myBody.Velocity.Y + jumpSpeed);

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.CompareTag(RopeTag))
        {
            SnapTo(other);
            isOnRope = true;
        }
        if (other.CompareTag(SliderTag) && !isOnGroundThisUpdate)
        {
            SnapTo(other);
            myAnimator.SetBool(ClimbingParameter, true);
            isOnSlider = true;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        // Holding up or down keeps the character centred on the ladder or rope.
        if (verticalMoveForce != 0 && (other.CompareTag(LadderTag) || other.CompareTag(RopeTag))) SnapTo(other);
        if (other.CompareTag(SliderTag) && isOnSlider && !isOnGroundThisUpdate) myAnimator.SetBool(ClimbingParameter, true);
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.CompareTag(RopeTag))
        {
            isOnRope = false;
            isExitingRope = false;
        }
        if (other.CompareTag(SliderTag)) isOnSlider = false;
    }

    /// <summary>How far the box a snap is checked with is drawn in from the character's own box.</summary>
    public const float SnapClearance = 0.05f;

    /// <summary>
    /// Moves the character onto the x of the object it touches, keeping its own height, unless the
    /// way there or the spot itself lies in solid ground.
    /// </summary>
    /// <remarks>
    /// A trigger reports a character that is merely within the physics' skin of it: pressed against
    /// the end of a floor block with a ladder standing flush on that end, the character counts as
    /// touching the ladder, and centring it on the ladder would put it inside the block. The character
    /// stays where it is then, and snaps at a later step once the way is clear.
    /// </remarks>
    private void SnapTo(Collider other)
    {
        var p = Transform.Position;
        var x = other.Transform.Position.X;
        if (MathF.Abs(x - p.X) > 1e-4f && SnapBlocked(x - p.X)) return;
        Transform.Position = new Vector3(x, p.Y, 0);
    }

    /// <summary>Whether solid ground lies in the box the character sweeps moving <paramref name="dx"/> sideways.</summary>
    private bool SnapBlocked(float dx)
    {
        var b = myCollider.Bounds;
        var min = new Vector2(MathF.Min(b.Min.X, b.Min.X + dx) + SnapClearance, b.Min.Y + SnapClearance);
        var max = new Vector2(MathF.Max(b.Max.X, b.Max.X + dx) - SnapClearance, b.Max.Y - SnapClearance);
        return Runtime.Physics.OverlapsSolid(new Bounds2(min, max), GroundMask, myCollider);
    }

    /// <summary>
    /// The adventure's end: the character stands still where it is, takes no more input and nothing
    /// touches it any more (no hazard, no exit).
    /// </summary>
    public void Halt()
    {
        horizontalSpeedButton = 0;
        verticalSpeedButton = 0;
        mobileJumpButtonPressed = false;
        if (myBody != null)
        {
            myBody.Velocity = Vector2.Zero;
            myBody.IsKinematic = true;
            myCollider.Enabled = false;
            myAnimator.SetBool(RunningParameter, false);
            myAnimator.SetBool(ClimbingParameter, false);
            myAnimator.Speed = 1;
        }
        Enabled = false;
    }

    /// <summary>
    /// Kills the character: it stops on the spot, hides, plays its death sound and effect, and the room
    /// is reloaded two seconds of game time later. A second death before the reload does nothing.
    /// </summary>
    public void PlayerDie()
    {
        if (isPlayerDead) return;
        if (PlayerPrefsManager.GetSoundState() == 1f)
        {
            if (dieSound != null) Runtime.Audio.PlayOneShot(dieSound, Transform.Position, 1f);
            else Log.Error($"The character '{Name}' has no death sound.");
        }
        isPlayerDead = true;
        GameManager.Instance?.RecordDeath();
        myBody.Velocity = Vector2.Zero;
        isOnRope = false;
        isOnSlider = false;
        myAnimator.SetBool(RunningParameter, false);
        myAnimator.SetBool(ClimbingParameter, false);
        myCollider.Enabled = false;
        myBody.IsKinematic = true;
        foreach (var sprite in mySprites) sprite.Enabled = false;
        if (dieAnimation != null)
        {
            var p = Transform.Position;
            var effect = Runtime.Instantiate(dieAnimation, new Vector3(p.X, p.Y + DieAnimationHeight, 0));
            Runtime.Destroy(effect, DieAnimationLifetime);
        }
        else Log.Error($"The character '{Name}' has no death effect.");
        StartRoutine(RespownPlayer());
    }

    private IEnumerator RespownPlayer()
    {
        yield return Wait.Seconds(RespawnDelay);
        Runtime.Scenes.LoadScene(Runtime.ActiveScene.Name);
    }
}
