namespace Glyphwarden.Engine;

/// <summary>Which layers collide: one 32 x 32 table, symmetric, all true unless cleared here.</summary>
public static class CollisionMatrix
{
    private static readonly bool[,] collides = Build();

    private static bool[,] Build()
    {
        var m = new bool[32, 32];
        for (var a = 0; a < 32; a++)
            for (var b = 0; b < 32; b++)
                m[a, b] = true;
        void Clear(int a, int b) { m[a, b] = false; m[b, a] = false; }
        // The immortal character touches floors and climbing layers, never enemies or hazards.
        Clear(Layers.PlayerImmortal, Layers.Enemy);
        Clear(Layers.PlayerImmortal, Layers.Hazard);
        return m;
    }

    public static bool Collides(int layerA, int layerB) => collides[layerA & 31, layerB & 31];
}
