namespace Glyphwarden.Engine;

/// <summary>
/// Lays out the interface and routes the pointer and typed text to its widgets, once a frame,
/// before the per-frame callbacks. The layout is here, the focus the keys act on in
/// <c>UiSystem.Focus.cs</c>, the pointer, the wheel and typed text in <c>UiSystem.Pointer.cs</c>.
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
public sealed partial class UiSystem
{
    private readonly Runtime runtime;
    private readonly List<Canvas> canvases = new();
    private readonly List<Canvas> sorted = new();
    private readonly List<UiElement> elements = new();
    private UiPanel? topPanel;

    internal UiSystem(Runtime runtime) => this.runtime = runtime;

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

    private static bool IsUnder(GameObject obj, GameObject ancestor)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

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

    internal void Register(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    private void AddTree(GameObject obj, UiBox parent, Canvas canvas)
    {
        if (!obj.ActiveInHierarchy || obj.DestroyPending || obj.IsDestroyed) return;
        var box = obj == canvas.GameObject ? UiBox.Screen : UiRect.Place(obj.GetComponent<UiRect>(), parent);
        elements.Add(new UiElement(obj, box, canvas));
        if (obj.GetComponent<UiPanel>() is { Enabled: true } panel) topPanel = panel;
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++) AddTree(children[i], box, canvas);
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
