namespace Glyphwarden.Engine;

/// <summary>
/// A text label. With <see cref="RichText"/> on, <c>&lt;color=...&gt;...&lt;/color&gt;</c> tags colour
/// parts of it (see <see cref="TextMarkup"/>); the host draws <see cref="Runs"/>.
/// </summary>
public class Text : Component
{
    private string value = "";
    private Color color = Color.White;
    private bool richText = true;
    private List<TextRun>? runs;

    public string Value
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (v == this.value) return;
            this.value = v;
            runs = null;
        }
    }

    public float FontSize { get; set; } = 16f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public Color Color
    {
        get => color;
        set
        {
            if (value == color) return;
            color = value;
            runs = null;
        }
    }

    /// <summary>Whether colour tags are read as markup (on) or shown as written (off).</summary>
    public bool RichText
    {
        get => richText;
        set
        {
            if (value == richText) return;
            richText = value;
            runs = null;
        }
    }

    /// <summary>Whether the label catches the pointer (for the button it sits on, or to block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The text as coloured runs, in order; parsed again only when the text or colour changes.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= richText
        ? TextMarkup.Parse(value, color)
        : value.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(value, color) };

    /// <summary>The text as it reads on screen, without the colour tags.</summary>
    public string PlainText => richText ? string.Concat(Runs.Select(r => r.Text)) : value;
}
