using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// A short fade over the room's own frames, which never holds up a room change: the room comes in
/// from black in its first <see cref="FadeSeconds"/>; it goes to black as the character is about to
/// reach an exit (judged from the way it moves, so standing beside an exit dims nothing) and in the
/// last <see cref="FadeSeconds"/> before the room is reloaded after a death. It sits on a black
/// picture over the whole interface and sets its group's alpha, so a clear frame draws nothing of it.
/// </summary>
public class RoomFade : Component
{
    public const float FadeSeconds = 0.25f;

    private UiGroup? group;
    private float age = -1f;
    private float deadFor;
    private Player.Player? character;
    private readonly List<Collider> exits = new();
    private long exitsVersion = -1;

    /// <summary>How dark the fade is now, 0 to 1.</summary>
    public float Alpha => group?.Alpha ?? 0f;

    protected override void OnCreated()
    {
        group = GetComponent<UiGroup>() ?? GameObject.AddComponent<UiGroup>();
        group.Alpha = 1f;
    }

    // After the character's move and the camera's: the frame about to be drawn.
    protected override void OnLateUpdate()
    {
        // The room's first frame is black; it clears over the frames after.
        age = age < 0 ? 0 : age + Time.UnscaledDeltaTime;
        var alpha = 1f - age / FadeSeconds;
        if (character == null || character.IsDestroyed) character = Runtime.FindComponent<Player.Player>();
        if (character != null)
        {
            if (character.isPlayerDead)
            {
                deadFor += Time.DeltaTime;
                alpha = MathF.Max(alpha, 1f - (Player.Player.RespawnDelay - deadFor) / FadeSeconds);
            }
            else alpha = MathF.Max(alpha, 1f - SecondsToExit(character) / FadeSeconds);
        }
        group!.Alpha = Math.Clamp(alpha, 0f, 1f);
    }

    /// <summary>
    /// How long the character, going on as it moves now (falling as its body falls, unless it stands
    /// on the ground), takes to touch an exit; infinity when it would not within the fade.
    /// </summary>
    private float SecondsToExit(Player.Player who)
    {
        if (who.GetComponent<Collider>() is not { Enabled: true } box) return float.PositiveInfinity;
        var body = who.GetComponent<Rigidbody>();
        var velocity = body?.Velocity ?? Vector2.Zero;
        var gravity = body is { IsKinematic: false } && !who.isOnGroundThisUpdate ? Runtime.Physics.Gravity * body.GravityScale : Vector2.Zero;
        if (exitsVersion != Runtime.SceneVersion)
        {
            exitsVersion = Runtime.SceneVersion;
            exits.Clear();
            var roots = Runtime.ActiveScene.RootObjects;
            for (var i = 0; i < roots.Count; i++) CollectExits(roots[i]);
        }
        var own = box.Bounds;
        var soonest = float.PositiveInfinity;
        for (var i = 0; i < exits.Count; i++)
            if (exits[i] is { Enabled: true, IsDestroyed: false } exit)
            {
                var t = TimeToTouch(own, velocity, gravity, exit.Bounds);
                if (t < soonest && !Blocked(own.Center, velocity * t + gravity * (t * t / 2))) soonest = t;
            }
        return soonest;
    }

    /// <summary>
    /// Whether solid ground lies on the way from the character's centre to where it would be: then
    /// a wall, a ceiling or a ledge stops it short of the exit, and the screen stays bright.
    /// </summary>
    private bool Blocked(Vector2 from, Vector2 way)
    {
        var length = way.Length();
        return length > 1e-3f && Runtime.Physics.Raycast(from, way / length, length, GroundMask).Collider != null;
    }

    private static readonly int GroundMask = 1 << GameLayers.Ground;

    private void CollectExits(GameObject obj)
    {
        if (!obj.ActiveSelf) return;
        if (obj.GetComponent<TeleportEnter>() is { Enabled: true } && obj.GetComponent<Collider>() is { } trigger) exits.Add(trigger);
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) CollectExits(children[i]);
    }

    /// <summary>
    /// When a box moving at a velocity and falling at an acceleration first overlaps another box,
    /// looked for frame by frame over the fade's length: 0 when it does now, infinity when it does
    /// not within <see cref="FadeSeconds"/>.
    /// </summary>
    public static float TimeToTouch(in Bounds2 moving, Vector2 velocity, Vector2 acceleration, in Bounds2 target)
    {
        const float step = 1f / 60f;
        for (var t = 0f; t <= FadeSeconds + 1e-4f; t += step)
        {
            var d = velocity * t + acceleration * (t * t / 2);
            if (moving.Min.X + d.X < target.Max.X && target.Min.X < moving.Max.X + d.X
                && moving.Min.Y + d.Y < target.Max.Y && target.Min.Y < moving.Max.Y + d.Y)
                return t;
        }
        return float.PositiveInfinity;
    }
}
