namespace Glyphwarden.Engine;

/// <summary>
/// Uniform pseudo-random numbers. The game never seeds it; test mode does, so that a run with
/// the same input gives the same result.
/// </summary>
/// <remarks>
/// A seed can only be given when the source is made; a runtime made with a seeded source is in
/// test mode. The game's own source is made without one and cannot be seeded later.
/// </remarks>
public sealed class Rng
{
    private readonly Random random;

    public Rng() => random = new Random();

    /// <summary>A source that gives the same sequence for the same seed (test mode).</summary>
    public Rng(int seed)
    {
        random = new Random(seed);
        IsSeeded = true;
    }

    /// <summary>True for a source made from a seed.</summary>
    public bool IsSeeded { get; }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1, so scale over one more step to reach max exactly.
        const int steps = 1 << 24;
        var draw = random.Next(steps + 1);
        if (draw == steps) return max;
        var value = min + (max - min) * (draw / (float)steps);
        // Rounding must not carry a draw past either end.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>An int in [min, max): max excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}
