namespace Glyphwarden.Engine;

/// <summary>Which layers collide: one 32 x 32 table, symmetric, all true unless cleared here.</summary>
public static class CollisionMatrix
{
    private static readonly int[] masks = Build();

    private static int[] Build()
    {
        var m = new int[32];
        for (var a = 0; a < 32; a++) m[a] = -1;
        void Clear(int a, int b)
        {
            m[a] &= ~(1 << b);
            m[b] &= ~(1 << a);
        }
        // The immortal character touches floors and climbing layers, never enemies or hazards.
        Clear(Layers.PlayerImmortal, Layers.Enemy);
        Clear(Layers.PlayerImmortal, Layers.Hazard);
        return m;
    }

    public static bool Collides(int layerA, int layerB) => (masks[layerA & 31] & (1 << (layerB & 31))) != 0;

    /// <summary>The layers that collide with <paramref name="layer"/>, one bit each.</summary>
    public static int MaskFor(int layer) => masks[layer & 31];
}
