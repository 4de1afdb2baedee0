namespace Glyphwarden.Engine;

/// <summary>
/// Which layers collide: one 32 x 32 table, symmetric, all true until a game clears a pair when it
/// starts (<see cref="Ignore"/>). Physics reads it as colliders join the world, so the pairs are set
/// before the first scene.
/// </summary>
public static class CollisionMatrix
{
    private static readonly int[] masks = Enumerable.Repeat(-1, 32).ToArray();

    /// <summary>Layers <paramref name="a"/> and <paramref name="b"/> no longer touch (both ways).</summary>
    public static void Ignore(int a, int b)
    {
        lock (masks)
        {
            masks[a & 31] &= ~(1 << (b & 31));
            masks[b & 31] &= ~(1 << (a & 31));
        }
    }

    public static bool Collides(int layerA, int layerB) => (masks[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, one bit each.</summary>
    public static int MaskFor(int layer) => masks[layer & 31];
}
