using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// Stacks the rows of a ranking list top-down in creation order, <see cref="rowHeight"/> apart, and
/// shows <see cref="visibleRows"/> of them from <see cref="firstRow"/> on; the scroll handlers move
/// that window a page at a time (the mouse wheel a few rows a step), so a hundred rows fit a small
/// panel.
/// </summary>
public class RankingListLayout : Component, IScrollHandler
{
    /// <summary>Rows the list moves for one step of the mouse wheel.</summary>
    public const int RowsPerWheelStep = 3;

    /// <summary>Virtual pixels from the top of one row to the top of the next.</summary>
    public float rowHeight = 10f;

    /// <summary>Rows shown at once; 0 shows them all.</summary>
    public int visibleRows;

    /// <summary>The first row shown.</summary>
    public int firstRow;

    public void ScrollUp() => firstRow = Math.Max(0, firstRow - Page);

    public void ScrollDown() => firstRow = Math.Clamp(firstRow + Page, 0, Math.Max(0, LastFirstRow));

    /// <summary>The mouse wheel moves the list a few rows a step.</summary>
    public void OnScroll(float steps)
    {
        var rows = (int)MathF.Round(steps * RowsPerWheelStep);
        firstRow = Math.Clamp(firstRow - rows, 0, Math.Max(0, LastFirstRow));
    }

    private int Page => visibleRows > 1 ? visibleRows - 1 : 1;

    private int LastFirstRow => visibleRows > 0 ? GameObject.Children.Count - visibleRows : 0;

    protected override void OnLateUpdate()
    {
        var rows = GameObject.Children;
        // A new refresh brings fewer rows, or none: the window never stands past the end.
        firstRow = Math.Clamp(firstRow, 0, Math.Max(0, LastFirstRow));
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var shown = i >= firstRow && (visibleRows <= 0 || i < firstRow + visibleRows);
            if (row.ActiveSelf != shown) row.SetActive(shown);
            if (shown && row.GetComponent<UiRect>() is { } rect)
                rect.Offset = new Vector2(rect.Offset.X, (i - firstRow) * rowHeight);
        }
    }
}
