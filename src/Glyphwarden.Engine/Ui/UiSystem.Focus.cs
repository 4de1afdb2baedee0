namespace Glyphwarden.Engine;

// The focus the keys and a gamepad act on: moving it, pressing it, keeping it on what can take it.
public sealed partial class UiSystem
{
    /// <summary>The share of a slider's range that one key press moves it.</summary>
    public const float SliderStep = 0.1f;

    private UiPanel? selectionPanel;
    private Component? selected;
    private readonly List<(UiPanel Panel, Component? Before)> openedPanels = new();
    private bool awaitingFirst;
    private readonly List<(Component Widget, UiBox Box)> candidates = new();

    /// <summary>The widget (button, slider or input field) the keys act on, or null when there is none to act on.</summary>
    public Component? Selected
    {
        get
        {
            RefreshSelection();
            return selected;
        }
    }

    /// <summary>Moves the focus to a widget; one that cannot take it now is refused.</summary>
    public bool Select(Component widget)
    {
        awaitingFirst = false;
        CollectCandidates();
        foreach (var (w, _) in candidates)
            if (w == widget)
            {
                SetSelected(widget);
                return true;
            }
        return false;
    }

    /// <summary>
    /// Moves the focus to the nearest widget that way; on a slider, left and right move its value
    /// instead, and in a text field they move the caret. False when nothing changed.
    /// </summary>
    public bool Navigate(NavigationDirection direction)
    {
        RefreshSelection();
        var horizontal = direction is NavigationDirection.Left or NavigationDirection.Right;
        var sign = direction is NavigationDirection.Right or NavigationDirection.Down ? 1 : -1;
        if (horizontal && selected is Slider slider)
        {
            var before = slider.Value;
            slider.Value += sign * SliderStep * (slider.MaxValue - slider.MinValue);
            return slider.Value != before;
        }
        if (horizontal && selected is InputField { IsFocused: true } field)
        {
            var caret = field.Caret;
            field.Caret = caret + sign;
            return field.Caret != caret;
        }
        if (selected == null) return false;
        awaitingFirst = false;
        var current = BoxOf(selected.GameObject);
        var from = current.Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var (widget, box) in candidates)
        {
            if (widget == selected) continue;
            var d = box.Center - from;
            var along = horizontal ? d.X * sign : d.Y * sign;
            if (along <= 0.5f) continue;
            // The gap between the facing edges counts most, so the nearest row or column wins, then
            // how far off the line the widget stands.
            var gap = MathF.Max(0, direction switch
            {
                NavigationDirection.Right => box.X - current.Right,
                NavigationDirection.Left => current.X - box.Right,
                NavigationDirection.Down => box.Y - current.Bottom,
                _ => current.Y - box.Bottom,
            });
            var across = MathF.Abs(horizontal ? d.Y : d.X);
            var score = gap + across / 2;
            if (score < bestScore)
            {
                bestScore = score;
                best = widget;
            }
        }
        if (best == null) return false;
        SetSelected(best);
        return true;
    }

    /// <summary>The next widget in reading order (Tab), or the one before; round the end to the start.</summary>
    public bool SelectNext(bool backwards = false)
    {
        RefreshSelection();
        awaitingFirst = false;
        if (candidates.Count == 0) return false;
        PutInReadingOrder();
        var at = -1;
        for (var i = 0; i < reading.Count; i++)
            if (reading[i].Widget == selected) at = i;
        var next = at < 0 ? 0 : (at + (backwards ? -1 : 1) + reading.Count) % reading.Count;
        SetSelected(reading[next].Widget);
        return true;
    }

    private readonly List<(Component Widget, UiBox Box)> reading = new();
    private static readonly Comparer<(Component Widget, UiBox Box)> byRow = Comparer<(Component Widget, UiBox Box)>.Create((a, b) => a.Box.Center.Y.CompareTo(b.Box.Center.Y));
    private static readonly Comparer<(Component Widget, UiBox Box)> byColumn = Comparer<(Component Widget, UiBox Box)>.Create((a, b) => a.Box.Center.X.CompareTo(b.Box.Center.X));

    /// <summary>
    /// The candidates as they are read: row by row from the top, each row from the left. A row is the
    /// widgets whose middles lie within the height of its top-most one (a switch and the slider beside
    /// it, however their heights differ).
    /// </summary>
    private void PutInReadingOrder()
    {
        reading.Clear();
        reading.AddRange(candidates);
        reading.Sort(byRow);
        for (var start = 0; start < reading.Count;)
        {
            var first = reading[start].Box;
            var end = start + 1;
            while (end < reading.Count && reading[end].Box.Center.Y < first.Bottom) end++;
            reading.Sort(start, end - start, byColumn);
            start = end;
        }
    }

    /// <summary>Presses the focused widget: a button clicks, a text field hands the focus on to the next widget.</summary>
    public bool Submit()
    {
        RefreshSelection();
        switch (selected)
        {
            case Button button:
                button.Click();
                return true;
            case InputField:
                return SelectNext();
            default:
                return false;
        }
    }

    /// <summary>Closes the top panel through its close button; false when no open panel has one.</summary>
    public bool Cancel()
    {
        if (TopPanel is not { CloseButton: { IsActiveAndEnabled: true, Interactable: true } close }) return false;
        close.Click();
        return true;
    }

    /// <summary>Keeps the focus on a widget that can take it: a panel that opens takes it, and gives it back as it closes.</summary>
    private void RefreshSelection()
    {
        CollectCandidates();
        if (topPanel != selectionPanel)
        {
            selectionPanel = topPanel;
            var below = -1;
            for (var i = 0; i < openedPanels.Count; i++)
                if (openedPanels[i].Panel == topPanel) below = i;
            Component? next;
            if (topPanel != null && below < 0)
            {
                // A panel opens over the screen or over another panel.
                openedPanels.Add((topPanel, selected));
                next = topPanel.FirstSelected;
            }
            else
            {
                // Back to a panel below, or to the screen: the focus returns to where it was.
                next = null;
                while (openedPanels.Count > below + 1)
                {
                    next = openedPanels[^1].Before;
                    openedPanels.RemoveAt(openedPanels.Count - 1);
                }
            }
            // A panel's first widget may show a moment later (a form behind a connection check):
            // until the player moves the focus, it takes the focus as soon as it can.
            awaitingFirst = topPanel != null && !IsCandidate(next) && next == topPanel.FirstSelected && next != null;
            SetSelected(IsCandidate(next) ? next : candidates.Count > 0 ? candidates[0].Widget : null);
            return;
        }
        if (awaitingFirst && topPanel?.FirstSelected is { } first && IsCandidate(first))
        {
            awaitingFirst = false;
            SetSelected(first);
            return;
        }
        if (!IsCandidate(selected)) SetSelected(candidates.Count > 0 ? candidates[0].Widget : null);
    }

    private bool IsCandidate(Component? widget)
    {
        if (widget == null) return false;
        foreach (var (w, _) in candidates)
            if (w == widget) return true;
        return false;
    }

    private void SetSelected(Component? widget)
    {
        if (selected == widget) return;
        if (selected is InputField { IsFocused: true } old) old.IsFocused = false;
        selected = widget;
        // Typing goes to the focused field.
        if (widget is InputField { Interactable: true } field) field.IsFocused = true;
    }

    /// <summary>The widgets the focus can go to now, in drawing order, with their rectangles.</summary>
    private void CollectCandidates()
    {
        var all = Layout();
        candidates.Clear();
        // By index: the layout is read every frame the focus shows, and an enumerator of the list's interface would be built each time.
        for (var n = 0; n < all.Count; n++)
        {
            var e = all[n];
            if (topPanel != null && !IsUnder(e.Object, topPanel.GameObject)) continue;
            if (e.Box.Width <= 0 || e.Box.Height <= 0) continue;
            var list = e.Object.Components;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is { IsDestroyed: false, Enabled: true } c && c is Button { Interactable: true } or Slider { Interactable: true } or InputField { Interactable: true })
                {
                    candidates.Add((c, e.Box));
                    break;
                }
            }
        }
    }

}
