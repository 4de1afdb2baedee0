using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Level;

/// <summary>
/// The cover of a dark room (the object named "Darkness"): gone from the first frame while a torch is
/// held. Its picture leaves a small circle clear at its centre, and it keeps that circle on the
/// character, so a dark room without the torch is hard but can be read.
/// </summary>
public class Darkness : Component
{
    /// <summary>How far above the character's feet the clear circle is centred: about its middle.</summary>
    public const float LightHeight = 0.75f;

    /// <summary>How far from its centre the picture lets anything be seen, in world units (its dithered edge ends at 100 pixels).</summary>
    public const float LightRadius = 100f / 32f;

    private Player.Player? character;

    protected override void OnStart()
    {
        DestroyItem();
        Follow();
    }

    private void DestroyItem()
    {
        if (GameManager.Instance is not { } adventure) return;
        foreach (var item in adventure.itemsCollectedNames)
            if (item == Torch.ItemName) Runtime.Destroy(GameObject);
    }

    // After the character's move and the camera's, so the circle stands where the character is drawn.
    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (character == null || character.IsDestroyed) character = Runtime.FindComponent<Player.Player>();
        if (character == null) return;
        var feet = character.Transform.Position;
        var at = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(feet.X, feet.Y + LightHeight, at.Z);
    }
}
