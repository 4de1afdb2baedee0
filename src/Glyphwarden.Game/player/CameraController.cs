using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>
/// Glides the camera after the character, after every other per-frame update: each frame it covers
/// the share <see cref="cameraSpeed"/> x frame time (at most all) of the distance left, so it never
/// overshoots and stands still while the game is paused.
/// </summary>
public class CameraController : Component
{
    internal Player? player;

    /// <summary>How fast the camera closes in, per second; the room sets it (at 0 the camera stays put).</summary>
    public float cameraSpeed;

    protected override void OnUpdate()
    {
        if (IsMissing(player)) player = Runtime.FindComponent<Player>();
    }

    protected override void OnLateUpdate()
    {
        if (IsMissing(player))
        {
            player = Runtime.FindComponent<Player>();
            return;
        }
        var t = Math.Clamp(cameraSpeed * Time.DeltaTime, 0f, 1f);
        var position = Transform.Position;
        var p = player!.Transform.Position;
        var target = new Vector3(p.X, p.Y, position.Z);
        // At t = 1 the sum below can miss the target by a rounding error; land on it exactly.
        Transform.Position = t >= 1f ? target : position + (target - position) * t;
    }

    private static bool IsMissing(Player? p) => p == null || p.IsDestroyed;
}
