/*
 * Checks that separators inside a stored name are dropped when replies are built, so "B#o|b" goes
 * out as "Bob" and each record keeps its fields.
 */
using Glyphwarden.RankingServer;

namespace Glyphwarden.Tests.RankingServer;

public class RepliesTests
{
    [Fact]
    public void A_stored_field_holding_a_separator_never_splits_a_record()
    {
        RankedPlayer[] players = [new(1, "ann1", "#Ann|", 50), new(2, "bob2", "B#o|b", 40)];

        Assert.Equal($"{PublicHandle.Of("ann1")}|Ann|50#{PublicHandle.Of("bob2")}|Bob|40", RankingReplies.Top(players));
        Assert.Equal($"1|ann1|Ann|50#2|{PublicHandle.Of("bob2")}|Bob|40", RankingReplies.Scores(players, "ann1"));
    }
}
