/*
 * Scrolls a list of 25 rows, ten of them visible, by button and by wheel, and checks the first row
 * after each move and which rows are active after the next frame.
 */
using Glyphwarden.Engine;
using Glyphwarden.Ranking;

namespace Glyphwarden.Tests.Ranking;

public class RankingListLayoutTests
{
    [Fact]
    public void The_buttons_move_a_page_the_wheel_a_few_rows_and_the_window_stays_inside_the_list()
    {
        using var runtime = new Runtime(new RuntimeOptions { Log = new Log { Capture = true, WriteToStandardError = false } });
        var runner = new HeadlessRunner(runtime);
        RankingListLayout layout = null!;
        runner.LoadScene("Start", s =>
        {
            var list = s.CreateObject("List");
            layout = list.AddComponent(new RankingListLayout { visibleRows = 10 });
            for (var i = 0; i < 25; i++) s.CreateObject($"Row {i}", list).AddComponent<UiRect>();
        });
        runner.Step();
        // A page is one row less than the window, so this moves 9. The wheel moves three rows a
        // notch, negative meaning down: 9 + 6 = 15, which is also the end, 25 - 10. One notch up
        // gives 12, and ten would pass the top, so it stops at 0.
        layout.ScrollDown();
        Assert.Equal(9, layout.firstRow);
        layout.OnScroll(-2);
        Assert.Equal(15, layout.firstRow);
        layout.OnScroll(-1);
        Assert.Equal(15, layout.firstRow);
        layout.OnScroll(1);
        Assert.Equal(12, layout.firstRow);
        layout.OnScroll(10);
        Assert.Equal(0, layout.firstRow);
        runner.Step();
        // Row 10 is hidden by now, so it can be found only with includeInactive.
        Assert.True(runtime.FindObject("Row 9", includeInactive: true)!.ActiveSelf);
        Assert.False(runtime.FindObject("Row 10", includeInactive: true)!.ActiveSelf);
    }
}
