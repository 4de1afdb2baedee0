/*
 * Checks the arithmetic of RankKeys in memory, with a dictionary in place of the table of bucket
 * counts. Players are counted into buckets on every level, and the place worked out from those
 * buckets is compared with the player's index in a plainly sorted list. A second test checks that
 * removal undoes adding.
 */
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The bucket counts give every key's place, over the whole range of scores and reached numbers.</summary>
public class RankKeysTests
{
    [Fact]
    public void Players_ahead_summed_from_the_buckets_equal_a_count_of_everyone_ahead()
    {
        // The fixed seed gives the same players on each run, so a failure can be repeated.
        var random = new Random(5);
        int[] scores = [int.MinValue, -1, 0, 1, 2, 213, 255, 256, 65_536, int.MaxValue - 1, int.MaxValue];
        var players = new List<(int Score, long Reached)>();
        var reached = new HashSet<long>();
        while (players.Count < 4000)
        {
            // Reached numbers crowd around bucket edges, past the old 31-bit end and up to the top of 63 bits.
            long r = random.Next(6) switch
            {
                0 => random.Next(3000),
                1 => (1L << 20) + random.Next(-2000, 2000),
                2 => (1L << 31) + random.Next(-2000, 2000),
                3 => long.MaxValue - random.Next(2000),
                4 => random.NextInt64(1L << 40),
                _ => random.NextInt64(long.MaxValue),
            };
            // Reached numbers must differ, or two players with equal scores would tie and the
            // sorted index would not be the one right place. A repeated number is drawn again.
            if (!reached.Add(r)) continue;
            var score = random.Next(3) == 0 ? scores[random.Next(scores.Length)] : random.Next(-300, 70_000);
            players.Add((score, r));
        }
        var counts = new Dictionary<RankKeys.Bucket, long>();
        foreach (var p in players) RankKeys.Count(counts, p.Score, p.Reached, +1);
        var ordered = players.OrderByDescending(p => p.Score).ThenBy(p => p.Reached).ToList();

        // The first and last places are added to the random ones, so the cases with nobody ahead
        // and with everyone else ahead are met on each run.
        foreach (var place in Enumerable.Range(0, 300).Select(_ => random.Next(players.Count)).Append(0).Append(players.Count - 1))
        {
            var me = ordered[place];
            // Players in the same finest bucket can stand on either side of this one, so no bucket
            // total can be used for them; they are counted singly over a half-open range.
            var (from, to) = RankKeys.AheadInFinestBucket(me.Reached);
            long ahead = players.Count(p => p.Score == me.Score && p.Reached >= from && p.Reached < to);
            var rows = 0;
            for (var level = 1; level <= RankKeys.Levels; level++)
            {
                var (lo, hi) = RankKeys.AheadOnLevel(me.Score, me.Reached, level);
                // Levels that divide reached numbers keep separate buckets for each score; the
                // other levels divide the scores themselves and file their buckets under score 0.
                var score = RankKeys.IsReachedLevel(level) ? me.Score : 0;
                Assert.InRange(hi - lo, 0, 256);
                var summed = counts.Where(c => c.Key.Level == level && c.Key.Score == score && c.Key.Number >= lo && c.Key.Number < hi).ToList();
                rows += summed.Count;
                ahead += summed.Sum(c => c.Value);
            }
            Assert.Equal(place, ahead);
            // The number of buckets read has to stay small however many players are ahead, as each
            // one stands for a row.
            Assert.InRange(rows, 0, 1200);
        }
    }

    [Fact]
    public void Taking_a_player_out_leaves_no_bucket_behind()
    {
        var counts = new Dictionary<RankKeys.Bucket, long>();
        RankKeys.Count(counts, 7, 99, +1);
        Assert.Equal(RankKeys.Levels, counts.Count);
        // An entry that falls to zero must be removed, not kept with the value 0, or the
        // dictionary would not be empty.
        RankKeys.Count(counts, 7, 99, -1);
        Assert.Empty(counts);
        Assert.Throws<ArgumentOutOfRangeException>(() => RankKeys.Count(counts, 7, -1, +1));
    }
}
