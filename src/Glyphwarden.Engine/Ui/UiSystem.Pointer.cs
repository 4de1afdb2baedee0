using System.Numerics;

namespace Glyphwarden.Engine;

// The pointer, the wheel and typed text, routed to the widget they reach.
public sealed partial class UiSystem
{
    private Button? pressedButton;
    private bool pointerHoldsButton;
    private Slider? draggedSlider;
    private InputField? focused;

    /// <summary>What the pointer does to a widget, told just before it happens (a recording of play listens).</summary>
    public event Action<Component, PointerAction>? PointerActed;

    /// <summary>The widget under the pointer this frame (the mouse's highlight), or null.</summary>
    public Component? Hovered { get; private set; }

    /// <summary>The input field that receives typed text, if any.</summary>
    public InputField? Focused => focused;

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

}
