namespace Glyphwarden.Engine;

/// <summary>
/// Uniform pseudo-random numbers. The game never seeds it; test mode does, so that a run with
/// the same input gives the same result.
/// </summary>
public sealed class Rng
{
    private Random random;

    public Rng() => random = new Random();

    public Rng(int seed) => random = new Random(seed);

    /// <summary>Restarts the sequence from a seed (test mode).</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1, so scale over one more step to reach max exactly.
        const int steps = 1 << 24;
        var t = random.Next(steps + 1) / (float)steps;
        return min + (max - min) * t;
    }

    /// <summary>An int in [min, max): max excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);
}

/// <summary>The local date and time.</summary>
public interface IClock
{
    /// <summary>Local date and time as 100-nanosecond ticks since 1 January of year 1.</summary>
    long NowTicks { get; }
}

/// <summary>The computer's own clock.</summary>
public sealed class SystemClock : IClock
{
    public long NowTicks => DateTime.Now.Ticks;
}
