/*
 * Draws every canvas of a frame in screen space, inside the batch that Draw has already begun.
 * DrawInterface walks the elements of the runtime's layout in order, gathers each object's widgets
 * in one pass and paints panel shade, image, slider, input field and text in that sequence. Quads
 * reach the batch through Quad, while letters only join pendingTexts, so the caller has to flush
 * once more at the end. The loop sets interfaceAlpha for each element and Faded applies it; it
 * returns to 1 afterwards because the notice is drawn through the same helpers.
 */
using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

// The interface: every canvas in screen space, by the interface's own layout.
internal sealed partial class FrameDrawer
{
    private const float CaretBlinkSeconds = 0.5f;
    private const float PressedShade = 0.7f;
    private const float PanelShade = 0.55f;
    private const float HoverGlow = 0.25f;

    /// <summary>
    /// A null value is kept too, so a picture without a twin is looked up only once. Keys compare
    /// by reference: two Picture objects of the same name have an entry each.
    /// </summary>
    private readonly Dictionary<Picture, Picture?> pressedTwins = new(ReferenceEqualityComparer.Instance);

    private void DrawInterface(Runtime runtime)
    {
        var realTime = (float)runtime.Time.RealTime;
        // Read before the layout below, which reuses its list.
        var focus = runtime.Ui.FocusVisible ? runtime.Ui.Selected : null;
        var hovered = runtime.Ui.Hovered;
        // Drawn after the loop, so that no later element covers the frame.
        Rectangle? focusBox = null;
        // Canvases in order, parents before children: the interface's own layout, so that what is
        // drawn is exactly where the pointer finds it.
        var elements = runtime.Ui.Layout();
        for (var i = 0; i < elements.Count; i++)
        {
            var element = elements[i];
            var obj = element.Object;
            var rect = element.Box;
            var widgets = Widgets.Of(obj);
            var button = widgets.Button;
            if (focus != null && focus.GameObject == obj) focusBox = ToRectangle(rect);
            // A part of the interface that fades as one (the heads-up display over something behind it).
            interfaceAlpha = UiGroup.AlphaOf(obj);
            // Comes before the panel's shade, so a panel faded out completely does not darken the
            // screen either.
            if (interfaceAlpha <= 0) continue;
            // An open panel shades everything it covers.
            if (widgets.Panel is { Enabled: true }) Fill(UiBox.Screen, new Engine.Color(0, 0, 0, PanelShade));
            if (widgets.Image is { Enabled: true } image)
            {
                DrawImage(runtime, image, button, rect);
                if (button != null && button == hovered && !button.IsPressed && button.Interactable) FillPicture(image.Picture, rect, new Engine.Color(1, 1, 1, HoverGlow));
            }
            if (widgets.Slider is { Enabled: true } slider) DrawSlider(runtime, slider, rect);
            if (widgets.Field is { Enabled: true } field) DrawInputField(field, rect, realTime);
            if (widgets.Text is { Enabled: true } text) DrawText(text, text.Runs, text.FontSize, text.Alignment, rect);
        }
        interfaceAlpha = 1f;
        if (focusBox is { } f) DrawFocus(f);
    }

    // The alpha of the interface part being drawn (its groups'), applied to its pictures and letters.
    private float interfaceAlpha = 1f;

    /// <summary>
    /// Scales only the alpha, since Tint multiplies the colour by it afterwards: alpha 0.8 in a
    /// group at 0.5 becomes 0.4.
    /// </summary>
    private Engine.Color Faded(Engine.Color c) => interfaceAlpha >= 1f ? c : c with { A = c.A * interfaceAlpha };

    /// <summary>The keyboard's focus: a light frame round the widget, one pixel outside it.</summary>
    private void DrawFocus(Rectangle r)
    {
        var color = Tint(new Engine.Color(1f, 0.9f, 0.35f));
        // The strips are two pixels thick and touch the box: with X 100 and width 50, the left one
        // covers 98 and 99, the right one 150 and 151. The top and bottom strips are four pixels
        // longer to fill the corners.
        Quad(Textures.White, new Rectangle(r.X - 2, r.Y - 2, r.Width + 4, 2), null, color);
        Quad(Textures.White, new Rectangle(r.X - 2, r.Bottom, r.Width + 4, 2), null, color);
        Quad(Textures.White, new Rectangle(r.X - 2, r.Y, 2, r.Height), null, color);
        Quad(Textures.White, new Rectangle(r.Right, r.Y, 2, r.Height), null, color);
    }

    private void DrawImage(Runtime runtime, Image image, Button? button, UiBox rect)
    {
        if (image.Picture is not { } picture) return;
        var color = image.Color;
        if (button is { IsPressed: true } && button.IsActiveAndEnabled)
        {
            // The pressed look: the picture's "_pressed" twin when the content has one, else a shade.
            if (!pressedTwins.TryGetValue(picture, out var twin))
                pressedTwins[picture] = twin = picture.Name.Length > 0 ? runtime.Resources.TryLoad<Picture>($"Images/{picture.Name}_pressed") : null;
            // A twin keeps the image's own colour; only the shade darkens it, leaving alpha alone.
            if (twin != null) picture = twin;
            else color = new Engine.Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
        }
        else if (button is { Interactable: false }) color = color with { A = color.A * 0.5f };
        FillPicture(picture, rect, color);
    }

    private void DrawSlider(Runtime runtime, Slider slider, UiBox rect)
    {
        var range = slider.MaxValue - slider.MinValue;
        // An empty or inverted range gives 0 instead of a division by zero; a value outside the
        // range stops at the nearer end.
        var fraction = range > 0 ? Math.Clamp((slider.Value - slider.MinValue) / range, 0, 1) : 0;
        var trackHeight = MathF.Max(2, rect.Height / 3);
        var track = new UiBox(rect.X, rect.Y + (rect.Height - trackHeight) / 2, rect.Width, trackHeight);
        var trackPicture = runtime.Resources.TryLoad<Picture>("Images/ui_slider_track");
        if (trackPicture != null) FillPicture(trackPicture, track, Engine.Color.White);
        else
        {
            Fill(track, new Engine.Color(0.25f, 0.25f, 0.3f));
            Fill(track with { Width = track.Width * fraction }, new Engine.Color(0.85f, 0.75f, 0.35f));
        }
        var knobSize = rect.Height;
        // The knob is a square whose travel is shortened by its own width, so it stays inside the
        // box: at fraction 0.25 in a box 100 by 20 it starts at 20, and the fill's end at 25 lies
        // beneath it.
        var knob = new UiBox(rect.X + fraction * (rect.Width - knobSize), rect.Y, knobSize, knobSize);
        var knobPicture = runtime.Resources.TryLoad<Picture>("Images/ui_slider_knob");
        if (knobPicture != null) FillPicture(knobPicture, knob, Engine.Color.White);
        else Fill(knob, Engine.Color.White);
    }

    private void DrawInputField(InputField field, UiBox rect, float realTime)
    {
        const float padding = 4f;
        // The letters fit the height within 8 to 16: a box 20 high gives 12, one 10 high still
        // gives 8.
        var size = MathF.Max(8, MathF.Min(16, rect.Height - 2 * padding));
        var inner = new UiBox(rect.X + padding, rect.Y, MathF.Max(0, rect.Width - 2 * padding), rect.Height);
        if (Fonts.Get(size) is not { } font) return;
        // SliceField cuts the value at the caret, which would throw if the caret lay past the end
        // of a shortened value.
        var caret = Math.Clamp(field.Caret, 0, field.Value.Length);
        var block = FieldBlock(field, font, size, caret, inner.Width);
        DrawLines(block.Lines, font, TextAlignment.Left, inner);
        // Even half seconds show the caret, odd ones hide it: 0.3 s shows it, 0.7 s does not.
        if (!field.IsFocused || (int)(realTime / CaretBlinkSeconds) % 2 == 1) return;
        var before = block.CaretX;
        var lineHeight = font.LineHeight;
        Fill(new UiBox(inner.X + before, rect.Y + (rect.Height - lineHeight) / 2, 1, lineHeight), field.TextColor);
    }

    private void FillPicture(Picture? picture, UiBox rect, Engine.Color color)
    {
        // A null picture is allowed, as the hover glow passes the image's picture unchecked.
        if (picture == null || !Textures.TryGet(picture, out var texture, out var source)) return;
        Quad(texture, ToRectangle(rect), source, Tint(Faded(color)));
    }

    private void Fill(UiBox rect, Engine.Color color) =>
        Quad(Textures.White, ToRectangle(rect), null, Tint(Faded(color)));

    /// <summary>An interface quad: the texts waiting that it may cover are drawn first.</summary>
    private void Quad(Texture2D texture, Rectangle destination, Rectangle? source, XnaColor color)
    {
        // One overlap flushes the whole list, which keeps the texts in order among themselves. A
        // quad sent straight to the batch would end up under letters queued before it.
        for (var i = 0; i < pendingTexts.Count; i++)
            if (pendingTexts[i].Reach.Intersects(destination))
            {
                FlushTexts();
                break;
            }
        batch.Draw(texture, destination, source, color);
    }

    /// <summary>The first of each kind of widget on an interface object, found in one walk of its components.</summary>
    private struct Widgets
    {
        public Button? Button;
        public UiPanel? Panel;
        public Image? Image;
        public Slider? Slider;
        public InputField? Field;
        public Text? Text;

        public static Widgets Of(GameObject obj)
        {
            var found = default(Widgets);
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed) continue;
                // The first of a kind wins even when disabled; switches are checked by the drawing
                // code, not here.
                switch (c)
                {
                    case Button b: found.Button ??= b; break;
                    case UiPanel p: found.Panel ??= p; break;
                    case Image m: found.Image ??= m; break;
                    case Slider s: found.Slider ??= s; break;
                    case InputField f: found.Field ??= f; break;
                    case Text t: found.Text ??= t; break;
                }
            }
            return found;
        }
    }
}
