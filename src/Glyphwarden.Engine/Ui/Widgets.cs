using System.Numerics;

namespace Glyphwarden.Engine;

/// <summary>The root of an interface: children are laid out on the 640 x 360 virtual screen.</summary>
public class Canvas : Component
{
    public const float Width = 640f;
    public const float Height = 360f;

    /// <summary>Canvases with higher order draw on top and receive the pointer first.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>
/// Placement of an interface object inside its parent's rectangle, in virtual pixels with y down:
/// anchors (0 to 1), an offset of the pivot from the anchor point and a size.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 30);
}

/// <summary>Horizontal and vertical placement of text in its rectangle.</summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A run of text in one colour.</summary>
public readonly record struct TextRun(string Text, Color Color);

/// <summary>A text label. <c>&lt;color=...&gt;...&lt;/color&gt;</c> tags colour parts of it.</summary>
public class Text : Component
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 16f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public Color Color { get; set; } = Color.White;
}

/// <summary>An interface picture, tinted by a colour.</summary>
public class Image : Component
{
    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
}

/// <summary>A button: click listeners, plus press and release events for held controls.</summary>
public class Button : Component
{
    private readonly List<Action> clickListeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer holds the button down.</summary>
    public bool IsPressed { get; protected set; }

    public event Action? Pressed;
    public event Action? Released;

    public void AddListener(Action onClick) => clickListeners.Add(onClick);

    public void RemoveListener(Action onClick) => clickListeners.Remove(onClick);

    public void RemoveAllListeners() => clickListeners.Clear();

    /// <summary>Runs the click listeners (a click, or a host or replay acting for one).</summary>
    public virtual void Click()
    {
        foreach (var listener in clickListeners.ToArray()) listener();
    }

    /// <summary>Holds the button down as the pointer would (a key or a replay acting for an on-screen control).</summary>
    public void Press()
    {
        if (IsPressed || !Interactable) return;
        IsPressed = true;
        RaisePressed();
    }

    /// <summary>Lets go of a button held by <see cref="Press"/>.</summary>
    public void Release()
    {
        if (!IsPressed) return;
        IsPressed = false;
        RaiseReleased();
    }

    protected void RaisePressed() => Pressed?.Invoke();
    protected void RaiseReleased() => Released?.Invoke();
}

/// <summary>A slider: a value in a range; change listeners run whenever the value changes.</summary>
public class Slider : Component
{
    private readonly List<Action<float>> listeners = new();
    private float value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;

    public float Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == this.value) return;
            this.value = v;
            foreach (var listener in listeners.ToArray()) listener(v);
        }
    }

    public void AddListener(Action<float> onChange) => listeners.Add(onChange);
}

/// <summary>A one-line text input with a character limit (0: none) that truncates whatever is written.</summary>
public class InputField : Component
{
    private string text = "";

    public int CharacterLimit { get; set; }

    public string Value
    {
        get => text;
        set => text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
    }

    public bool IsFocused { get; set; }

    /// <summary>Caret position, in characters from the start.</summary>
    public int Caret { get; set; }
}
