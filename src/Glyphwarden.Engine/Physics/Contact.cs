using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>A solid contact as one side sees it, valid during the callback it is given to (contacts are reused).</summary>
public sealed class Contact
{
    public Contact(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The collider of the component's own object.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider.</summary>
    public Collider OtherCollider { get; private set; }

    internal void Reset(Collider collider, Collider otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Point = default;
        Normal = default;
    }

    public GameObject GameObject => OtherCollider.GameObject;

    public string Tag => OtherCollider.GameObject.Tag;

    /// <summary>A point where the two touch, in world units, as of the latest step.</summary>
    public Vector2 Point { get; internal set; }

    /// <summary>The direction from the other collider towards this one, as of the latest step.</summary>
    public Vector2 Normal { get; internal set; }
}
