using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>
/// Lays out the interface and routes the pointer and typed text to its widgets, once a frame,
/// before the per-frame callbacks.
/// </summary>
/// <remarks>
/// Drawing order: canvases by <see cref="Canvas.SortingOrder"/>, equal orders in scene order (the
/// active scene first, then the kept-alive objects); inside a canvas, parents before children and
/// later siblings over earlier ones. Only active objects under enabled canvases take part.
/// The pointer goes to the top-most enabled image, label, button, slider or input field under it,
/// and from there to the nearest button, slider or input field on that object or its ancestors: a
/// label on a button clicks the button, and a panel's picture keeps clicks from what lies below.
/// While a <see cref="UiPanel"/> is shown, the pointer and the focus reach only what lies on the
/// top-most one. The focus (<see cref="Selected"/>) is the widget the keys and a gamepad act on; the
/// host moves it with <see cref="Navigate"/> and <see cref="SelectNext"/> and presses it with
/// <see cref="Submit"/>.
/// </remarks>
public sealed class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<UiElement> elements = new();
    private Button? pressedButton;
    private bool pointerHoldsButton;
    private Slider? draggedSlider;
    private InputField? focused;
    private UiPanel? topPanel;
    private UiPanel? selectionPanel;
    private Component? selected;
    private readonly List<(UiPanel Panel, Component? Before)> openedPanels = new();
    private bool awaitingFirst;
    private readonly List<(Component Widget, UiBox Box)> candidates = new();

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

    /// <summary>What the pointer does to a widget, told just before it happens (a recording of play listens).</summary>
    public event Action<Component, PointerAction>? PointerActed;
    /// <summary>The share of a slider's range that one key press moves it.</summary>
    public const float SliderStep = 0.1f;

    /// <summary>Runs for every click of a button, however it came (pointer, key, replay).</summary>
    public event Action<Button>? Clicked;

    /// <summary>The top-most shown panel, or null when none is open.</summary>
    public UiPanel? TopPanel
    {
        get
        {
            Layout();
            return topPanel;
        }
    }

    /// <summary>Whether the host shows the focus (keys or a gamepad are in use); the drawing marks <see cref="Selected"/> then.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>The widget under the pointer this frame (the mouse's highlight), or null.</summary>
    public Component? Hovered { get; private set; }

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

    internal void RaiseClicked(Button button)
    {
        if (Clicked == null) return;
        try
        {
            Clicked(button);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"A click listener failed: {e.Message}");
        }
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

    private static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused => focused;

    /// <summary>
    /// Every active object of the interface with its screen rectangle, in drawing order (first
    /// drawn first: the last is on top). The list is reused: read it before the next call.
    /// </summary>
    public IReadOnlyList<UiElement> Layout()
    {
        elements.Clear();
        topPanel = null;
        SortCanvases();
        foreach (var canvas in sorted) AddTree(canvas.GameObject, UiBox.Screen, canvas);
        return elements;
    }

    /// <summary>The screen rectangle of an interface object (the screen itself for a canvas or an object outside any).</summary>
    public static UiBox BoxOf(GameObject obj)
    {
        if (obj.GetComponent<Canvas>() != null && obj.Parent?.GetComponentInParent<Canvas>() == null) return UiBox.Screen;
        var parent = obj.Parent is { } p ? BoxOf(p) : UiBox.Screen;
        return UiRect.Place(obj.GetComponent<UiRect>(), parent);
    }

    /// <summary>The widget (button, slider or input field) that the pointer at <paramref name="point"/> would reach, or null.</summary>
    public Component? WidgetAt(Vector2 point)
    {
        var all = Layout();
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var e = all[i];
            if (!e.Box.Contains(point) || !CatchesPointer(e.Object)) continue;
            // An open panel keeps the pointer from everything it covers, the whole screen round it too.
            if (topPanel != null && !IsUnder(e.Object, topPanel.GameObject)) return null;
            return HandlerFor(e.Object);
        }
        return null;
    }

    /// <summary>Delivers this frame's pointer edges and typed text to the widgets.</summary>
    internal void Process()
    {
        var input = runtime.Input;
        try
        {
            if (input.PointerPressed || input.PointerReleased)
            {
                // Both edges in one frame: a tap (down, then up) or, with the pointer still held, the
                // end of one hold and the start of the next.
                if (input.PointerPressed && input.PointerReleased && input.PointerHeld)
                {
                    PointerUp(input.PointerPosition);
                    PointerDown(input.PointerPosition);
                }
                else
                {
                    if (input.PointerPressed) PointerDown(input.PointerPosition);
                    if (input.PointerReleased) PointerUp(input.PointerPosition);
                }
            }
            else if (input.PointerHeld && draggedSlider != null) Drag(input.PointerPosition);
            else if (!input.PointerHeld && (pressedButton != null || draggedSlider != null)) PointerUp(input.PointerPosition);

            if (focused != null && (input.Backspaces > 0 || input.TypedText.Length > 0)) TypeInto(focused, input);

            Hovered = input.LastDevice == InputDevice.Mouse ? WidgetAt(input.PointerPosition) : null;
            if (input.ScrollSteps != 0) Scroll(input.PointerPosition, input.ScrollSteps);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"The interface failed to handle the input: {e.Message}");
        }
    }

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Focus(InputField field)
    {
        if (focused == field) return;
        var previous = focused;
        focused = field;
        if (previous != null) previous.IsFocused = false;
    }

    internal void Unfocus(InputField field)
    {
        if (focused == field) focused = null;
    }

    private void PointerDown(Vector2 point)
    {
        // A hold whose end was never seen ends now, without a click.
        if (pressedButton != null) EndHold(pressedButton);
        draggedSlider = null;

        var widget = WidgetAt(point);
        if (widget is InputField { Interactable: true } field)
        {
            PointerActed?.Invoke(field, PointerAction.Focused);
            field.IsFocused = true;
        }
        else focused?.IsFocused = false;
        // The pointer and the keys share one focus.
        if (widget != null && widget is not InputField { Interactable: false })
        {
            selected = widget;
            awaitingFirst = false;
        }

        switch (widget)
        {
            case Button { Interactable: true } button:
                pressedButton = button;
                pointerHoldsButton = !button.IsPressed;
                if (pointerHoldsButton)
                {
                    PointerActed?.Invoke(button, PointerAction.Pressed);
                    button.Press();
                    button.HeldByPointer = true;
                }
                break;
            case Slider { Interactable: true } slider:
                draggedSlider = slider;
                Drag(point);
                break;
        }
    }

    private void PointerUp(Vector2 point)
    {
        if (draggedSlider != null)
        {
            Drag(point);
            draggedSlider = null;
        }
        if (pressedButton is not { } button) return;
        EndHold(button);
        if (button.IsActiveAndEnabled && button.Interactable && WidgetAt(point) == button)
        {
            PointerActed?.Invoke(button, PointerAction.Clicked);
            button.Click();
        }
    }

    private void EndHold(Button button)
    {
        pressedButton = null;
        var owned = pointerHoldsButton && button.HeldByPointer;
        pointerHoldsButton = false;
        if (!owned) return;
        PointerActed?.Invoke(button, PointerAction.Released);
        button.Release();
    }

    private void Drag(Vector2 point)
    {
        if (draggedSlider is not { } slider) return;
        if (!slider.IsActiveAndEnabled || !slider.Interactable)
        {
            draggedSlider = null;
            return;
        }
        slider.DragTo(point.X, BoxOf(slider.GameObject));
    }

    /// <summary>Hands the wheel's steps to the nearest scroll handler under the pointer.</summary>
    private void Scroll(Vector2 point, float steps)
    {
        var all = Layout();
        for (var i = all.Count - 1; i >= 0; i--)
        {
            var e = all[i];
            if (!e.Box.Contains(point)) continue;
            if (topPanel != null && !IsUnder(e.Object, topPanel.GameObject)) return;
            for (var o = e.Object; o != null; o = o.Parent)
            {
                var list = o.Components;
                for (var c = 0; c < list.Count; c++)
                    if (list[c] is IScrollHandler handler and Component { Enabled: true })
                    {
                        handler.OnScroll(steps);
                        return;
                    }
            }
        }
    }

    private static void TypeInto(InputField field, InputState input)
    {
        if (!field.IsActiveAndEnabled || !field.Interactable) return;
        for (var i = 0; i < input.Backspaces; i++) field.Backspace();
        field.Type(input.TypedText);
    }

    private void AddTree(GameObject obj, UiBox parent, Canvas canvas)
    {
        if (!obj.ActiveInHierarchy || obj.DestroyPending || obj.IsDestroyed) return;
        var box = obj == canvas.GameObject ? UiBox.Screen : UiRect.Place(obj.GetComponent<UiRect>(), parent);
        elements.Add(new UiElement(obj, box, canvas));
        if (obj.GetComponent<UiPanel>() is { Enabled: true } panel) topPanel = panel;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) AddTree(children[i], box, canvas);
    }

    private static bool CatchesPointer(GameObject obj)
    {
        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Image { RaycastTarget: true }:
                case Text { RaycastTarget: true }:
                case Button or Slider or InputField:
                    return true;
            }
        }
        return false;
    }

    private static Component? HandlerFor(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var list = o.Components;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is Button or Slider or InputField && list[i] is { IsDestroyed: false, Enabled: true } widget) return widget;
            if (o.GetComponent<Canvas>() != null && o.Parent?.GetComponentInParent<Canvas>() == null) break;
        }
        return null;
    }

    private void SortCanvases()
    {
        sorted.Clear();
        foreach (var canvas in canvases)
        {
            // A canvas inside another is laid out as part of the outer one.
            if (!canvas.IsActiveAndEnabled || canvas.GameObject.Parent?.GetComponentInParent<Canvas>() != null) continue;
            var at = sorted.Count;
            while (at > 0 && Compare(sorted[at - 1], canvas) > 0) at--;
            sorted.Insert(at, canvas);
        }
    }

    private int Compare(Canvas a, Canvas b)
    {
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        var sa = SceneRank(a.GameObject.Scene);
        var sb = SceneRank(b.GameObject.Scene);
        if (sa != sb) return sa.CompareTo(sb);
        return CompareHierarchy(a.GameObject, b.GameObject);
    }

    private int SceneRank(Scene? scene) => scene == runtime.ActiveScene ? 0 : scene == runtime.KeepAliveScene ? 1 : 2;

    /// <summary>Scene order of two objects of one scene: depth first, parents before children.</summary>
    private static int CompareHierarchy(GameObject a, GameObject b)
    {
        if (a == b) return 0;
        var da = Depth(a);
        var db = Depth(b);
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return SiblingIndex(x).CompareTo(SiblingIndex(y));
    }

    private static int Depth(GameObject o)
    {
        var d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static int SiblingIndex(GameObject o)
    {
        IReadOnlyList<GameObject>? list = o.Parent?.Children ?? o.Scene?.RootObjects;
        if (list == null) return 0;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == o) return i;
        return 0;
    }
}

/// <summary>What the pointer does to a widget.</summary>
public enum PointerAction
{
    /// <summary>A button goes down under the pointer.</summary>
    Pressed,

    /// <summary>A button the pointer held lets go.</summary>
    Released,

    /// <summary>A button is clicked: the pointer went down and up over it.</summary>
    Clicked,

    /// <summary>An input field takes the focus.</summary>
    Focused,
}
