/*
 * Feeds raw reply bodies to the two list parsers and checks the records, the ranking text and the
 * name cleaning. Records are separated by # and fields by |. The Top 100 format has no place
 * field, so the place is counted from the position, while the scores format carries it as the
 * first field. Both mark the player's own records by comparing the id field with the id passed in
 * or its public handle.
 */
using Glyphwarden.Ranking;

namespace Glyphwarden.Tests.Ranking;

/// <summary>Reading the list replies and building the ranking text.</summary>
public class RankingRepliesTests
{
    private const string Me = "abcDEF1234638712345";

    /// <summary>
    /// Flattens the records into one string, so a single comparison covers their number, order,
    /// fields and own mark.
    /// </summary>
    private static string Rows(IEnumerable<RankingRecord> records) =>
        string.Join(" / ", records.Select(r => $"{r.Place}:{r.PlayerId}:{r.Name}:{r.Score}{(r.IsOwn ? ":own" : "")}"));

    /// <summary>
    /// Places count pieces, not records: in "x1|Ann#x2|Bob|40" the first piece is too short and is
    /// dropped, yet Bob stays at 2. Fields after the third are ignored, and the score stays text,
    /// so "050" keeps its zero. Blanks in the id are skipped when matching, but case counts.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("x1|Ann|50", "1:x1:Ann:50")]
    [InlineData("x1|Ann|50#x2|Bob|40#", "1:x1:Ann:50 / 2:x2:Bob:40")]
    [InlineData("#x1|Ann|50", "2:x1:Ann:50")]
    [InlineData("x1|Ann|50##x2|Bob|40", "1:x1:Ann:50 / 3:x2:Bob:40")]
    [InlineData("x1|Ann|050|extra|fields", "1:x1:Ann:050")]
    [InlineData("x1|Ann#x2|Bob|40", "2:x2:Bob:40")]
    [InlineData("abc DEF 1234 638712345|Me|9", "1:abc DEF 1234 638712345:Me:9:own")]
    [InlineData("ABCdef1234638712345|Me|9", "1:ABCdef1234638712345:Me:9")]
    [InlineData(Me + "|Me|9#x|Me|9", "1:" + Me + ":Me:9:own / 2:x:Me:9")]
    public void Top_100_places_count_every_piece_and_own_records_ignore_blanks_in_the_id(string body, string expected) =>
        Assert.Equal(expected, Rows(RankingReplies.ParseTop100(body, Me)));

    /// <summary>
    /// The place is taken from the reply, so empty or short pieces do not shift it. A record needs
    /// four fields, and unlike in the Top 100 a blank inside the id prevents a match.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("#7|x1|Ann|50##", "7:x1:Ann:50")]
    [InlineData("7|" + Me + "|Ann|50|more", "7:" + Me + ":Ann:50:own")]
    [InlineData("7|abc DEF1234638712345|Ann|50", "7:abc DEF1234638712345:Ann:50")]
    [InlineData("7|x1|Ann#8|x2|Bob|40", "8:x2:Bob:40")]
    public void Scores_records_skip_empty_pieces_and_match_the_id_exactly(string body, string expected) =>
        Assert.Equal(expected, Rows(RankingReplies.ParseScores(body, Me)));

    [Fact]
    public void The_ranking_text_has_a_line_per_record_with_the_own_line_in_red()
    {
        // Both records have the same name and score, so only the id can decide which line is red.
        // Each line, the last included, ends in a line break.
        var text = RankingReplies.RankingText(RankingReplies.ParseScores($"7|{Me}|Ann|50#8|x2|Ann|50", Me));

        Assert.Equal("<color=red>7. Ann: 50</color>\n8. Ann: 50\n", text);
        Assert.Equal("", RankingReplies.RankingText(RankingReplies.ParseScores("", Me)));
    }

    [Fact]
    public void Every_field_of_the_ranking_text_stands_as_the_server_sent_it()
    {
        var text = RankingReplies.RankingText(RankingReplies.ParseScores("1|x|<color=black>Eve</color>|<b>9", Me));

        Assert.Equal("1. <color=black>Eve</color>: <b>9\n", text);
    }

    [Fact]
    public void The_own_record_is_found_by_the_public_handle_as_well_as_by_the_id()
    {
        // The same value the server's README gives, so both sides agree on the scheme.
        Assert.Equal("6ca13d52ca70c883", RankingReplies.PublicHandle("abc123"));
        var handle = RankingReplies.PublicHandle(Me);

        Assert.Equal($"1:x:Ann:50 / 2:{handle}:Me:40:own",
            Rows(RankingReplies.ParseTop100($"x|Ann|50#{handle}|Me|40", Me)));
        // The handle must match in full and in case: the upper-case copy here and the one short of
        // its last character below are not marked as own. The id and the handle may both match
        // within one list.
        Assert.Equal($"1:{Me}:Me:60:own / 2:{handle}:Me:40:own / 3:{handle.ToUpperInvariant()}:Me:30",
            Rows(RankingReplies.ParseTop100($"{Me}|Me|60#{handle}|Me|40#{handle.ToUpperInvariant()}|Me|30", Me)));
        Assert.Equal($"7:{handle}:Me:40:own / 8:{Me}:Me:40:own / 9:{handle[..^1]}:X:1",
            Rows(RankingReplies.ParseScores($"7|{handle}|Me|40#8|{Me}|Me|40#9|{handle[..^1]}|X|1", Me)));
    }

    [Fact]
    public void A_list_takes_at_most_a_thousand_records_however_long_the_reply()
    {
        // Of 5000 valid pieces the first 1000 become records, so the last place is "1000".
        var top = RankingReplies.ParseTop100(string.Concat(Enumerable.Repeat("x|A|1#", 5000)), Me);
        Assert.Equal(RankingReplies.MaxRecords, top.Count);
        Assert.Equal("1000", top[^1].Place);
        Assert.Equal(RankingReplies.MaxRecords, RankingReplies.ParseScores(string.Concat(Enumerable.Repeat("1|x|A|1#", 5000)), Me).Count);

        // Separators alone make no records, however many there are.
        Assert.Empty(RankingReplies.ParseTop100(new string('#', 4_000_000), Me));
        Assert.Empty(RankingReplies.ParseScores(new string('#', 4_000_000), Me));
    }

    /// <summary>
    /// Letters outside the plain Latin alphabet are dropped, not replaced: "Łódź|#&lt;b&gt;" keeps
    /// only d and b. The separators | and # go as well, so a cleaned name cannot split a record.
    /// Blanks are not trimmed.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("Zoë-Anne O'Neil!", "ZoAnne ONeil")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst")]
    [InlineData("   ", "   ")]
    [InlineData("Łódź|#<b>", "db")]
    [InlineData("Жора", "")]
    [InlineData("", "")]
    public void Names_keep_latin_letters_digits_and_blanks_up_to_20(string typed, string kept) =>
        Assert.Equal(kept, NameFilter.Clean(typed));

    /// <summary>
    /// The fallback is applied after cleaning, so an empty name and one without any allowed
    /// character both become "Player".
    /// </summary>
    [Fact]
    public void A_name_that_cleans_to_nothing_goes_out_as_Player()
    {
        Assert.Equal("Player", NameFilter.ForRequest("Жора"));
        Assert.Equal("Player", NameFilter.ForRequest(""));
        Assert.Equal("Ann 2", NameFilter.ForRequest("Ann 2"));
    }
}
