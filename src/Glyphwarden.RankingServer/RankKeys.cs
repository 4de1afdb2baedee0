namespace Glyphwarden.RankingServer;

/// <summary>
/// Places without counting everyone ahead. Each player has one 63-bit key that sorts exactly as the
/// ranking does: the score, turned so that a higher score is a smaller number, in the high 32 bits,
/// the "reached" counter in the low 31. The table rank_counts holds, for a few coarser cuts of that
/// key (the key shifted right by <see cref="Shifts"/>), how many players fall in each bucket. A place
/// is then the sum of the buckets to the left of the player's key on every level, each level
/// contributing at most a few thousand small rows, plus the players of the player's own finest
/// bucket read from the ranking index (at most 256 of them).
/// </summary>
public static class RankKeys
{
    /// <summary>The reached counter fills the key's low 31 bits.</summary>
    public const int ReachedBits = 31;

    /// <summary>How far the key is shifted right for each level of rank_counts (level i + 1 has Shifts[i]).</summary>
    /// <remarks>
    /// The first three cut the reached counter (256, 16384 and about a million raises a bucket), the
    /// fourth is one bucket per score, the rest group 16, 256, 65536 and 2^24 scores. No level has
    /// more than 64 buckets under one bucket of the next, except where a million raises or sixteen
    /// scores share one, so a place sums a few hundred rows at most.
    /// </remarks>
    public static readonly int[] Shifts = [8, 14, 20, ReachedBits, 35, 39, 47, 55];

    /// <summary>The finest bucket's width: a place reads at most this many rows of the ranking index.</summary>
    public const int FinestBucket = 1 << 8;

    /// <summary>The key of a player; smaller keys rank higher.</summary>
    public static long Key(int score, long reached)
    {
        if ((ulong)reached >= 1UL << ReachedBits) throw new ArgumentOutOfRangeException(nameof(reached), "the reached counter has run past 2^31");
        return (((long)int.MaxValue - score) << ReachedBits) | reached;
    }

    /// <summary>The bucket of <paramref name="key"/> on level <paramref name="level"/> (1 to <see cref="Shifts"/>.Length).</summary>
    public static long Bucket(long key, int level) => key >> Shifts[level - 1];

    /// <summary>
    /// The buckets of level <paramref name="level"/> whose players all rank ahead of <paramref name="key"/>
    /// and share its bucket on the next level up: [From, To).
    /// </summary>
    public static (long From, long To) AheadOnLevel(long key, int level)
    {
        var shift = Shifts[level - 1];
        var to = key >> shift;
        var from = level == Shifts.Length ? 0 : (key >> Shifts[level]) << (Shifts[level] - shift);
        return (from, to);
    }

    /// <summary>The reached values, among players of the same score, that share the key's finest bucket and rank ahead of it.</summary>
    public static (long From, long To) AheadInFinestBucket(long reached) => (reached & ~(long)(FinestBucket - 1), reached);

    /// <summary>Adds <paramref name="delta"/> players at <paramref name="key"/> to every level's bucket count.</summary>
    public static void Count(Dictionary<(int Level, long Bucket), long> deltas, long key, int delta)
    {
        for (var level = 1; level <= Shifts.Length; level++)
        {
            var bucket = (level, Bucket(key, level));
            var sum = deltas.GetValueOrDefault(bucket) + delta;
            if (sum == 0) deltas.Remove(bucket);
            else deltas[bucket] = sum;
        }
    }
}
