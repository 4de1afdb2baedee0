namespace Glyphwarden.RankingServer;

/// <summary>
/// Places without counting everyone ahead. The table rank_counts holds how many players fall into
/// buckets of two kinds. On the reached levels a bucket is one score and a run of reached numbers
/// (the number shifted right by <see cref="ReachedShifts"/>): the players of that score who reached it
/// in that run. On the score levels a bucket is a run of scores (the score, made unsigned, shifted
/// right by <see cref="ScoreShifts"/>). A place is the players of the player's own finest run read
/// from the ranking index (under <see cref="FinestBucket"/> of them), plus on every level the buckets
/// that rank ahead of the player and share the player's bucket on the level above: at most 64 or 256
/// rows a level, and far fewer where the buckets are sparse.
/// </summary>
/// <remarks>
/// The reached number is a full 63-bit counter: even a number drawn for every post at twenty
/// thousand a second lasts for millions of years. A reached level only counts once some player has
/// reached a number that falls past its first bucket (<see cref="ReachedLevelsFor"/>): until then
/// every player is in that level's bucket 0, where no place reads it, so a raise writes the few
/// levels in use rather than all of them. A level coming into use is counted from the players first.
/// </remarks>
public static class RankKeys
{
    /// <summary>How far the reached number is shifted right on each reached level (levels 1 to 8).</summary>
    public static readonly int[] ReachedShifts = [8, 14, 20, 26, 34, 42, 50, 58];

    /// <summary>How far the unsigned score is shifted right on each score level (the levels after the reached ones).</summary>
    public static readonly int[] ScoreShifts = [0, 6, 12, 20, 28];

    /// <summary>Every level: the reached levels first, then the score levels.</summary>
    public static int Levels => ReachedShifts.Length + ScoreShifts.Length;

    /// <summary>How many reached levels (1 to <paramref name="maxReached"/>'s) are counted once a player has reached <paramref name="maxReached"/>.</summary>
    public static int ReachedLevelsFor(long maxReached)
    {
        var levels = 1;
        while (levels < ReachedShifts.Length && maxReached >> ReachedShifts[levels] > 0) levels++;
        return levels;
    }

    /// <summary>Whether <paramref name="level"/> is counted while <paramref name="reachedLevels"/> reached levels are.</summary>
    public static bool IsCounted(int level, int reachedLevels) => !IsReachedLevel(level) || level <= reachedLevels;

    /// <summary>The finest run of reached numbers: a place reads at most this many rows of the ranking index.</summary>
    public const int FinestBucket = 1 << 8;

    /// <summary>Whether <paramref name="level"/> (1 to <see cref="Levels"/>) cuts reached numbers within a score.</summary>
    public static bool IsReachedLevel(int level) => level <= ReachedShifts.Length;

    /// <summary>The score made unsigned, so that a higher score is a larger number of 0 or more.</summary>
    public static long Unsigned(int score) => (long)score + 0x8000_0000L;

    /// <summary>A bucket: its level, its score (on the reached levels; 0 on the others) and its number within them.</summary>
    public readonly record struct Bucket(int Level, int Score, long Number);

    /// <summary>The bucket of a player on <paramref name="level"/>.</summary>
    public static Bucket Of(int score, long reached, int level)
    {
        if (reached < 0) throw new ArgumentOutOfRangeException(nameof(reached), "reached numbers are 0 or more");
        return IsReachedLevel(level)
            ? new Bucket(level, score, reached >> ReachedShifts[level - 1])
            : new Bucket(level, 0, Unsigned(score) >> ScoreShifts[level - ReachedShifts.Length - 1]);
    }

    /// <summary>
    /// The bucket numbers of <paramref name="level"/> that rank ahead of the player and share the
    /// player's bucket on the level above: [From, To), within the player's score on a reached level.
    /// </summary>
    public static (long From, long To) AheadOnLevel(int score, long reached, int level)
    {
        if (IsReachedLevel(level))
        {
            // Within a score the earlier reached numbers rank ahead.
            var shift = ReachedShifts[level - 1];
            var from = level == ReachedShifts.Length ? 0 : (reached >> ReachedShifts[level]) << (ReachedShifts[level] - shift);
            return (from, reached >> shift);
        }
        // Among scores the higher ones rank ahead; the top score level's parent is every score.
        var j = level - ReachedShifts.Length - 1;
        var u = Unsigned(score);
        var parentShift = j + 1 < ScoreShifts.Length ? ScoreShifts[j + 1] : 32;
        return ((u >> ScoreShifts[j]) + 1, ((u >> parentShift) + 1) << (parentShift - ScoreShifts[j]));
    }

    /// <summary>The reached numbers, among players of the same score, that share the player's finest run and rank ahead: [From, To).</summary>
    public static (long From, long To) AheadInFinestBucket(long reached) => (reached & ~(long)(FinestBucket - 1), reached);

    /// <summary>Adds <paramref name="delta"/> players at (<paramref name="score"/>, <paramref name="reached"/>) to every level's bucket count.</summary>
    public static void Count(Dictionary<Bucket, long> deltas, int score, long reached, int delta, int reachedLevels = int.MaxValue)
    {
        for (var level = 1; level <= Levels; level++)
        {
            if (!IsCounted(level, reachedLevels)) continue;
            var bucket = Of(score, reached, level);
            var sum = deltas.GetValueOrDefault(bucket) + delta;
            if (sum == 0) deltas.Remove(bucket);
            else deltas[bucket] = sum;
        }
    }
}
