namespace Glyphwarden.Engine;

/// <summary>
/// A slider: a value between <see cref="MinValue"/> (left end) and <see cref="MaxValue"/> (right
/// end). Pressing or dragging the pointer on it sets the value from the pointer's x; the change
/// listeners run whenever the value changes, however it was changed.
/// </summary>
public class Slider : Component
{
    private readonly List<Action<float>> listeners = new();
    private float value;
    private float minValue;
    private float maxValue = 1f;

    public bool Interactable { get; set; } = true;

    public float MinValue
    {
        get => minValue;
        set
        {
            if (float.IsNaN(value)) return;
            minValue = value;
            Value = this.value;
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            if (float.IsNaN(value)) return;
            maxValue = value;
            Value = this.value;
        }
    }

    /// <summary>The value, kept inside the range; setting it to what it already is changes nothing.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = Clamp(value);
            if (v == this.value) return;
            this.value = v;
            foreach (var listener in listeners.ToArray()) Listeners.Run(this, listener, v);
        }
    }

    /// <summary>Where the value sits in the range: 0 at <see cref="MinValue"/>, 1 at <see cref="MaxValue"/>.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0f : Math.Clamp((value - minValue) / (maxValue - minValue), 0f, 1f);
        set
        {
            if (float.IsNaN(value)) return;
            Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
        }
    }

    public void AddListener(Action<float> onChange) => listeners.Add(onChange);

    public void RemoveListener(Action<float> onChange) => listeners.Remove(onChange);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Sets the value without running the change listeners.</summary>
    public void SetValueWithoutNotify(float newValue) => value = Clamp(newValue);

    /// <summary>Sets the value from a pointer's x over the slider's rectangle.</summary>
    internal void DragTo(float pointerX, UiBox box)
    {
        if (box.Width <= 0) return;
        NormalizedValue = (pointerX - box.X) / box.Width;
    }

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) return value;
        // A range given high to low still holds the value between its two ends.
        return Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
    }
}
