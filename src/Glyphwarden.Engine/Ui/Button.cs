namespace Glyphwarden.Engine;

/// <summary>
/// A button: click listeners, plus press and release events for held controls such as the
/// on-screen arrows. The pointer presses it when it goes down over it, releases it when it goes
/// up anywhere, and clicks it when it goes up over it again; the host may hold it too, through
/// <see cref="Press"/> and <see cref="Release"/> (keys acting for an on-screen control).
/// </summary>
public class Button : Component
{
    private readonly List<Action> clickListeners = new();

    /// <summary>A button that is not interactable ignores the pointer (it still hides what lies below).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the button is held down (the pressed look).</summary>
    public bool IsPressed { get; protected set; }

    /// <summary>The pointer, not the host, holds the button down.</summary>
    internal bool HeldByPointer { get; set; }

    public event Action? Pressed;
    public event Action? Released;

    public void AddListener(Action onClick) => clickListeners.Add(onClick);

    public void RemoveListener(Action onClick) => clickListeners.Remove(onClick);

    public void RemoveAllListeners() => clickListeners.Clear();

    /// <summary>Runs the click listeners (a click, or a host or replay acting for one).</summary>
    public virtual void Click()
    {
        GameObject?.Runtime?.Ui.RaiseClicked(this);
        foreach (var listener in clickListeners.ToArray()) Listeners.Run(this, listener);
    }

    /// <summary>Holds the button down as the pointer would (a key or a replay acting for an on-screen control).</summary>
    public void Press()
    {
        if (IsPressed || !Interactable) return;
        IsPressed = true;
        RaisePressed();
    }

    /// <summary>Lets go of a held button: the release event fires.</summary>
    public void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        HeldByPointer = false;
        RaiseReleased();
    }

    protected void RaisePressed() => Listeners.Raise(this, Pressed);

    protected void RaiseReleased() => Listeners.Raise(this, Released);

    /// <summary>
    /// A button hidden under a finger lets go at once, so that a held arrow never keeps the
    /// character walking; a hold by the host is the host's to end.
    /// </summary>
    protected internal override void OnDisabled()
    {
        if (HeldByPointer) Release();
    }
}
