/*
 * Checks the random source's range limits and its seeding. Sampling tests draw enough values to
 * make a miss very unlikely, while equal bounds such as 5 to 5 or 3 to 3 must give that bound
 * back.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Core;

public class RngTests
{
    [Fact]
    public void Float_ranges_include_both_ends_and_int_ranges_exclude_the_top()
    {
        var rng = new Rng(7);
        var floats = Enumerable.Range(0, 200_000).Select(_ => rng.Range(-0.1f, 0.3f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, -0.1f, 0.3f));
        // With 200,000 draws over a width of 0.4, about 50 are expected within 0.0001 of each end.
        Assert.True(floats.Min() < -0.0999f && floats.Max() > 0.2999f);
        Assert.Equal(5f, rng.Range(5f, 5f));

        // Some 161 draws fall on each of the 62 values, so the set should hold 0 to 61 and no 62.
        var ints = Enumerable.Range(0, 10_000).Select(_ => rng.Range(0, 62)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, 62).ToHashSet(), ints);
        Assert.Equal(3, rng.Range(3, 3));
    }

    [Fact]
    public void Both_ends_of_a_float_range_are_reachable()
    {
        // 2^24 + 1 equally likely draws: a few million tries meet each end with near certainty.
        var rng = new Rng(1);
        bool low = false, high = false;
        for (var i = 0; i < 200_000_000 && !(low && high); i++)
        {
            var f = rng.Range(2f, 4f);
            low |= f == 2f;
            high |= f == 4f;
        }
        Assert.True(low && high);
    }

    [Fact]
    public void Only_a_seeded_source_repeats()
    {
        static int[] Draw(Rng r) => Enumerable.Range(0, 20).Select(_ => r.Range(0, 1000)).ToArray();
        Assert.Equal(Draw(new Rng(42)), Draw(new Rng(42)));
        Assert.NotEqual(Draw(new Rng()), Draw(new Rng()));
        Assert.True(new Rng(42).IsSeeded);
        Assert.False(new Rng().IsSeeded);
    }
}
