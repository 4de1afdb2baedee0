using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>The result of a ray query: the nearest hit, or none (<see cref="Collider"/> null).</summary>
public readonly record struct RaycastHit(Vector2 Point, Vector2 Normal, float Distance, float Fraction, Collider? Collider)
{
    public static readonly RaycastHit None = default;

    public bool Hit => Collider != null;

    public static implicit operator bool(RaycastHit hit) => hit.Hit;
}
