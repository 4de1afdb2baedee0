using Glyphwarden.Engine;

namespace Glyphwarden.Player;

/// <summary>
/// The platform at a ladder's end: solid to stand on, opened while the character touches it with up
/// or down held, and solid again once the character has left it.
/// </summary>
public class LadderEndAndBeggining : Component
{
    internal CompositeCollider? myCollider;
    internal Player? player;

    protected override void OnStart()
    {
        myCollider = GetComponent<CompositeCollider>();
        player = Runtime.FindComponent<Player>();
    }

    protected override void OnContactStay(Contact contact)
    {
        if (myCollider == null || player == null) return;
        if (contact.Tag == Player.PlayerTag && player.verticalMoveForce != 0) myCollider.IsTrigger = true;
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (myCollider != null && other.CompareTag(Player.PlayerTag)) myCollider.IsTrigger = false;
    }
}
