/*
 * Runs the ranking views frame by frame against canned replies and checks what a player would see:
 * rows, texts and which objects are shown. ListGame and ScoresGame build the scene, and its
 * constructor already runs a frame, so replies for a view visible from the start must be set on a
 * server made beforehand. A test then holds, releases or changes replies and calls Settle with the
 * total of requests answered so far, which grows by two per refresh: the score post, then the
 * ranking fetch.
 */
using System.Net;
using Glyphwarden.Engine;
using Glyphwarden.Ranking;

namespace Glyphwarden.Tests.Ranking;

/// <summary>The top-100 list, the text-only ranking view and the panel's close button, run headless.</summary>
public class RankingScreensTests
{
    private const string Top100 = "/cairn2/db_get_top_100.php";
    private const string SetHighscore = "/cairn2/db_set_highscore.php";
    private const string Scores = "/cairn/db_get_scores.php";
    private const string Me = RankingScene.PlayerId;

    private static readonly Template Row = new("Ranking Row", () =>
    {
        var row = new GameObject("Ranking Row");
        var item = row.AddComponent<ItemToPopulate>();
        item.place = AddLabel(row, "Place");
        item.playerName = AddLabel(row, "Name");
        item.score = AddLabel(row, "Score");
        return row;
    });

    /// <summary>
    /// The starting "-" matches no expected value, so a label the view leaves unfilled shows up
    /// when rows are compared.
    /// </summary>
    private static Text AddLabel(GameObject row, string name)
    {
        var label = new GameObject(name);
        label.SetParent(row);
        return label.AddComponent(new Text { Value = "-" });
    }

    /// <summary>A panel (shown or hidden) holding the list with its message label, and the loading object.</summary>
    private static void ListScene(Scene scene, bool shown)
    {
        // The loading object sits beside the list, not in it, so the children of List are the rows
        // alone. It is under the panel, so Shown("Loading") is also false while the panel is
        // hidden.
        var panel = scene.CreateObject("Ranking Panel");
        panel.SetActive(shown);
        var loading = scene.CreateObject("Loading", panel);
        var list = scene.CreateObject("List", panel);
        list.AddComponent<Text>();
        list.AddComponent(new top100ranking { itemToPopulate = Row, loadingAnimation = loading });
    }

    /// <summary>
    /// Hidden by default, so a test can still set or hold replies before the first request. With
    /// shown true, the refresh starts inside the constructor.
    /// </summary>
    private static RankingScene ListGame(bool shown = false, CannedRankingServer? server = null) => new(scene => ListScene(scene, shown), server: server);

    /// <summary>
    /// One colour can stand for the whole row because the three labels are first asserted to share
    /// it.
    /// </summary>
    private static List<(string Place, string Name, string Score, Color Colour)> Rows(RankingScene game) =>
        game.Object("List").Children.Select(row =>
        {
            var item = row.GetComponent<ItemToPopulate>()!;
            Assert.Equal("Ranking Row", row.Name);
            Assert.Equal(item.place!.Color, item.playerName!.Color);
            Assert.Equal(item.place.Color, item.score!.Color);
            return (item.place.Value, item.playerName.Value, item.score.Value, item.place.Color);
        }).ToList();

    private static string ListText(RankingScene game) => game.Object("List").GetComponent<Text>()!.Value;

    [Fact]
    public void Showing_the_list_posts_the_score_then_fills_rows_in_reply_order_with_the_own_row_red()
    {
        using var game = ListGame();
        // The empty record before the first # gives no row but takes place 1, so Ann starts at 2.
        // The second id is the stored player's with a space after its first letter, and still
        // counts as the own row. The fourth field is ignored, and the closing # adds no row.
        game.Server.Reply(Top100, $"#x1|Ann|500#a B3dE6gH9k638712345678901234|Ann|120#x3|<color=red>Eve</color>|90|extra#");
        game.Server.Hold(Top100);

        game.Object("Ranking Panel").SetActive(true);
        game.Frames(5);
        Assert.True(game.Shown("Loading"));
        Assert.Empty(game.Object("List").Children);

        game.Server.Release(Top100);
        game.Settle(2);

        Assert.Equal([SetHighscore, Top100], game.Server.Paths);
        Assert.False(game.Shown("Loading"));
        Assert.Equal(
        [
            ("2", "Ann", "500", top100ranking.OtherColor),
            ("3", "Ann", "120", top100ranking.OwnColor),
            ("4", "<color=red>Eve</color>", "90", top100ranking.OtherColor),
        ], Rows(game));
        Assert.Equal("<color=red>Eve</color>", game.Object("List").Children[2].GetComponent<ItemToPopulate>()!.playerName!.PlainText);
        Assert.Equal("", ListText(game));
        Assert.Empty(game.Log.Lines);
    }

    [Fact]
    public void Every_showing_refreshes_anew_so_rows_never_pile_up_and_a_failure_leaves_none()
    {
        var server = new CannedRankingServer().Reply(Top100, string.Join("#", Enumerable.Range(1, 100).Select(i => $"id{i}|P{i}|{1000 - i}")));
        using var game = ListGame(shown: true, server);
        var panel = game.Object("Ranking Panel");
        game.Settle(2);
        Assert.Equal(100, Rows(game).Count);

        panel.SetActive(false);
        panel.SetActive(true);
        // The server's count of answers is not reset between showings, so the totals go 2, 4, 6,
        // 8. Passing 2 again would already be met by the first replies.
        game.Settle(4);
        Assert.Equal(100, Rows(game).Count);
        Assert.Equal(("100", "P100", "900"), (Rows(game)[99].Place, Rows(game)[99].Name, Rows(game)[99].Score));

        game.Server.Reply(Top100, "", HttpStatusCode.NotFound);
        panel.SetActive(false);
        panel.SetActive(true);
        game.Settle(6);
        Assert.Empty(game.Object("List").Children);
        Assert.Equal(top100ranking.ErrorMessage, ListText(game));
        Assert.False(game.Shown("Loading"));

        // Back online, the rows come back and the message goes.
        game.Server.Reply(Top100, "");
        panel.SetActive(false);
        panel.SetActive(true);
        game.Settle(8);
        // A 200 with an empty body is a ranking without records, not a failure: there are no rows
        // and the earlier error message is cleared.
        Assert.Empty(game.Object("List").Children);
        Assert.Equal("", ListText(game));
    }

    [Fact]
    public void A_failed_score_post_is_logged_and_the_list_still_shows()
    {
        using var game = ListGame();
        // A broken connection also counts as answered, so Settle(2) covers the failed post and the
        // fetch after it.
        game.Server.Break(SetHighscore).Reply(Top100, "x1|Bob|7");

        game.Object("Ranking Panel").SetActive(true);
        game.Settle(2);

        Assert.Equal([("1", "Bob", "7", top100ranking.OtherColor)], Rows(game));
        Assert.Contains(game.Log.Errors, e => e.Contains("Connection refused"));
    }

    [Fact]
    public void Hiding_the_list_during_a_refresh_abandons_it()
    {
        using var game = ListGame();
        game.Server.Reply(Top100, "x1|Bob|7").Hold(Top100);
        var panel = game.Object("Ranking Panel");

        panel.SetActive(true);
        game.Frames(3);
        panel.SetActive(false);
        game.Server.Release(Top100);
        // The count reaches 2 whether the held request ends in its reply or is cancelled, as the
        // server counts in a finally block. Settle is not used, because it waits for the routines
        // to end, which this test asserts for itself below.
        Assert.True(game.Runner.RunUntil(() => game.Server.Answered == 2, maxFrames: 100_000));
        game.Frames(5);

        Assert.Empty(game.Object("List").Children);
        Assert.Equal(0, game.Runtime.Routines.Count);
    }

    /// <summary>A text view with its name entry field.</summary>
    private static RankingScene ScoresGame(CannedRankingServer? server = null) => new(scene =>
    {
        var field = scene.CreateObject("Enter Name");
        scene.CreateObject("Scores").AddComponent(new Text()).GameObject.AddComponent(new GetRankingScores { EnterNameField = field });
    }, server: server);

    private static Text ScoresText(RankingScene game) => game.Object("Scores").GetComponent<Text>()!;

    [Fact]
    public void The_text_view_shows_the_download_text_until_the_ranking_comes_then_the_name_field()
    {
        using var game = ScoresGame();
        game.Settle(2);
        Assert.Equal(["/cairn/db_insert_score.php", Scores], game.Server.Paths);
        Assert.Equal("", ScoresText(game).Value);
        Assert.True(game.Shown("Enter Name"));

        // Here a record carries its own place, followed by id, name and score, so the text starts
        // at 6. The record with the player's id becomes the red line, which is the second run of
        // the text.
        game.Server.Reply(Scores, $"6|x1|Bob|130#7|{Me}|Ann|120#").Hold(Scores);
        game.Find<GetRankingScores>().UpdateScores();
        game.Frames(5);
        Assert.False(game.Shown("Enter Name"));
        Assert.Equal("", ScoresText(game).Value);

        game.Server.Release(Scores);
        game.Settle(4);
        Assert.Equal("6. Bob: 130\n<color=red>7. Ann: 120</color>\n", ScoresText(game).Value);
        Assert.Equal(Color.Red, ScoresText(game).Runs[1].Color);
        Assert.True(game.Shown("Enter Name"));
    }

    [Fact]
    public void The_text_view_starts_with_the_download_text_and_a_failure_keeps_the_name_field_hidden()
    {
        var server = new CannedRankingServer();
        // The first insert is held, so the download text can be seen.
        server.Hold("/cairn/db_insert_score.php");
        using var game = ScoresGame(server);
        Assert.Equal(GetRankingScores.DownloadingMessage, ScoresText(game).Value);
        Assert.False(game.Shown("Enter Name"));

        // The canned server picks a reply when a request arrives, not when it is released. The
        // ranking is asked for after the held insert ends, so this 503 is set in time.
        game.Server.Reply(Scores, "", HttpStatusCode.ServiceUnavailable);
        game.Server.Release("/cairn/db_insert_score.php");
        game.Settle(2);

        Assert.Equal(GetRankingScores.ErrorMessage, ScoresText(game).Value);
        Assert.False(game.Shown("Enter Name"));
    }

    /// <summary>A reply of <paramref name="length"/> copies of one character, made as it is read, with no length announced.</summary>
    private static HttpContent Endless(long length, char fill) => new StreamContent(new FillStream(length, (byte)fill, lengthKnown: false));

    [Fact]
    public void Replies_too_long_to_take_end_both_views_in_their_failure_text()
    {
        // With no length announced, an overlong body can be noticed only while it is being read.
        // The second body is all separators, so it is refused for its length though it holds no
        // usable record.
        var server = new CannedRankingServer()
            .ReplyContent(Top100, () => Endless(100L * 1024 * 1024, 'x'))
            .ReplyContent(Scores, () => Endless(10_000_000, '#'));
        using var list = ListGame(shown: true, server);
        list.Settle(2);
        Assert.Equal(top100ranking.ErrorMessage, ListText(list));
        Assert.Empty(list.Object("List").Children);

        // Both games share one server and therefore one count: the list's two requests are already
        // in it, hence 4 below.
        using var text = ScoresGame(server);
        text.Settle(4);
        Assert.Equal(GetRankingScores.ErrorMessage, ScoresText(text).Value);
        Assert.False(text.Shown("Enter Name"));
    }

    [Fact]
    public void A_reply_of_thousands_of_records_fills_a_thousand_rows_a_hundred_a_frame()
    {
        var server = new CannedRankingServer().Reply(Top100, string.Concat(Enumerable.Range(1, 5000).Select(i => $"id{i}|P{i}|{i}#")));
        using var game = ListGame(shown: true, server);
        Assert.True(game.Runner.RunUntil(() => game.Object("List").Children.Count > 0, maxFrames: 100_000));
        Assert.Equal(top100ranking.RowsPerFrame, game.Object("List").Children.Count);

        // Settle also waits for the routine that adds the rows, so the remaining batches are in by
        // then. Of the 5000 records the first 1000 are kept in order, which puts P1000 last.
        game.Settle(2);
        Assert.Equal(RankingReplies.MaxRecords, game.Object("List").Children.Count);
        Assert.Equal(("1000", "P1000"), (Rows(game)[^1].Place, Rows(game)[^1].Name));
    }

    [Fact]
    public void The_close_button_removes_the_panel_it_sits_in()
    {
        using var game = new RankingScene(scene =>
        {
            var panel = scene.CreateObject("Panel");
            scene.CreateObject("Close", panel).AddComponent<Button>().GameObject.AddComponent<CloseRankingPanel>();
            scene.CreateObject("Other");
        });

        game.Find<CloseRankingPanel>().button!.Click();
        game.Frames(1);

        // Inactive objects are searched too, so a panel that was merely hidden would fail here.
        Assert.Null(game.Runtime.FindObject("Panel", includeInactive: true));
        Assert.Null(game.Runtime.FindObject("Close", includeInactive: true));
        Assert.NotNull(game.Runtime.FindObject("Other"));
    }
}
