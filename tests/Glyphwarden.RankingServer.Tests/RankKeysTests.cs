/*
 * Checks the arithmetic that finds a player's place from counts in buckets rather than by sorting
 * everyone. RankKeys.Key turns score and reached number into one sortable key, and RankKeys.Count
 * adds or removes it in the buckets of every level. The first test compares the summed counts with
 * a plainly sorted list, the second checks key order, limits and removal.
 */
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The bucket counts give every key's place, over the whole range of scores and reached numbers.</summary>
public class RankKeysTests
{
    [Fact]
    public void Players_ahead_summed_from_the_buckets_equal_a_count_of_everyone_ahead()
    {
        var random = new Random(5);
        int[] scores = [int.MinValue, -1, 0, 1, 2, 213, 255, 256, 65_536, int.MaxValue - 1, int.MaxValue];
        var players = new List<(int Score, long Reached)>();
        var reached = new HashSet<long>();
        while (players.Count < 4000)
        {
            // Reached numbers crowd around bucket edges and run up to the top of their 31 bits.
            long r = random.Next(4) switch
            {
                0 => random.Next(3000),
                1 => (1L << 20) + random.Next(-2000, 2000),
                2 => (1L << 31) - 1 - random.Next(2000),
                _ => random.NextInt64(1L << 31),
            };
            // Reached numbers must be unique, since they alone decide between equal scores; a
            // repeat would leave the expected order open.
            if (!reached.Add(r)) continue;
            var score = random.Next(3) == 0 ? scores[random.Next(scores.Length)] : random.Next(-300, 70_000);
            players.Add((score, r));
        }
        var counts = new Dictionary<(int Level, long Bucket), long>();
        foreach (var p in players) RankKeys.Count(counts, RankKeys.Key(p.Score, p.Reached), +1);
        var ordered = players.OrderByDescending(p => p.Score).ThenBy(p => p.Reached).ToList();

        foreach (var place in Enumerable.Range(0, 300).Select(_ => random.Next(players.Count)).Append(0).Append(players.Count - 1))
        {
            var me = ordered[place];
            var key = RankKeys.Key(me.Score, me.Reached);
            // Players sharing the finest bucket are counted one by one from the list. The range
            // includes from but not to.
            var (from, to) = RankKeys.AheadInFinestBucket(me.Reached);
            long ahead = players.Count(p => p.Score == me.Score && p.Reached >= from && p.Reached < to);
            // Each level adds the whole buckets from lo up to, but not including, hi. Together
            // with the finest bucket they must cover everyone ahead exactly once.
            for (var level = 1; level <= RankKeys.Shifts.Length; level++)
            {
                var (lo, hi) = RankKeys.AheadOnLevel(key, level);
                ahead += counts.Where(c => c.Key.Level == level && c.Key.Bucket >= lo && c.Key.Bucket < hi).Sum(c => c.Value);
            }
            // The index in the sorted list is the number of players ahead: 0 for the first, 3999
            // for the last.
            Assert.Equal(place, ahead);
        }
    }

    [Fact]
    public void Keys_sort_as_the_ranking_does_and_taking_a_player_out_leaves_no_bucket_behind()
    {
        // Smaller keys rank higher, and score outweighs reached number: the latest player at the
        // top score still precedes the earliest at one less.
        Assert.True(RankKeys.Key(int.MaxValue, (1L << 31) - 1) < RankKeys.Key(int.MaxValue - 1, 0));
        Assert.True(RankKeys.Key(0, 5) < RankKeys.Key(0, 6));
        // Even the very last key stays positive, so the extremes do not overflow into the sign.
        Assert.True(RankKeys.Key(int.MinValue, (1L << 31) - 1) > 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => RankKeys.Key(0, 1L << 31));

        var counts = new Dictionary<(int, long), long>();
        RankKeys.Count(counts, RankKeys.Key(7, 99), +1);
        // One player occupies one bucket on each level.
        Assert.Equal(RankKeys.Shifts.Length, counts.Count);
        RankKeys.Count(counts, RankKeys.Key(7, 99), -1);
        // A count that falls to zero is removed, not kept as 0.
        Assert.Empty(counts);
    }
}
