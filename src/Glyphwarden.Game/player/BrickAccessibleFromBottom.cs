using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>A brick the character jumps up through and then stands on: a trigger while it is above the character.</summary>
public class BrickAccessibleFromBottom : Component
{
    internal Collider? myCollider;
    internal Player? player;

    protected override void OnStart()
    {
        myCollider = GetComponent<Collider>();
        player = Runtime.FindComponent<Player>();
    }

    protected override void OnUpdate()
    {
        if (player == null || myCollider == null) return;
        myCollider.IsTrigger = Transform.Position.Y > player.Transform.Position.Y;
    }
}
