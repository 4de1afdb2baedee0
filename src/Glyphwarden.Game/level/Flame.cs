using Glyphwarden.Engine;

namespace Glyphwarden.Level;

using Glyphwarden.Player;

/// <summary>A flame: touching it kills the character, always.</summary>
/// <remarks>
/// Flames sit on <see cref="GameLayers.Hazard"/> (not the ray-blind layer 2), so that the immortal
/// character passes through them.
/// </remarks>
public class Flame : Component
{
    public Player? player;

    protected override void OnStart() => player = Runtime.FindComponent<Player>();

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.CompareTag(Player.PlayerTag)) return;
        player ??= Runtime.FindComponent<Player>();
        if (player != null) player.PlayerDie();
        else Log.Error($"The flame '{Name}' found no character to kill.");
    }
}
