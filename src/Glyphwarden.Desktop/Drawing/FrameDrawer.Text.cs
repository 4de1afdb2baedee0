using System.Runtime.CompilerServices;
using FontStashSharp;
using Glyphwarden.Engine;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using Vector2 = Microsoft.Xna.Framework.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

// Texts: labels, input fields and the notice, laid out once and drawn after the quads that may cover them.
internal sealed partial class FrameDrawer
{
    private readonly ConditionalWeakTable<object, TextBlock> blocks = new();
    private readonly object noticeKey = new();
    // Letters come from the font's texture, pictures from theirs, and the batch starts a new run at
    // every change of texture. So a text waits to be drawn until a quad that may cover it comes (then
    // it goes first, as it was laid down) or the picture ends: only draws that touch no pixel of each
    // other change places, which leaves every pixel as it was.
    private readonly List<PendingText> pendingTexts = new(512);

    /// <summary>Draws a label's colour runs in its rectangle, wrapped between words to its width.</summary>
    private void DrawText(Text owner, IReadOnlyList<TextRun> runs, float size, TextAlignment alignment, UiBox rect)
    {
        if (runs.Count == 0 || Fonts.Get(size) is not { } font) return;
        var block = blocks.GetValue(owner, static _ => new TextBlock());
        // A label lays its runs out again only when they, its size or its width change.
        if (!ReferenceEquals(block.Runs, runs) || block.Size != size || block.Width != rect.Width)
        {
            block.Runs = runs;
            block.Single = null;
            block.Size = size;
            block.Width = rect.Width;
            block.Lines = Lay(runs, font, rect.Width);
        }
        DrawLines(block.Lines, font, alignment, rect);
    }

    /// <summary>Draws one line of one colour (the notice), not wrapped.</summary>
    private void DrawText(object owner, string text, Engine.Color color, float size, TextAlignment alignment, UiBox rect)
    {
        if (Fonts.Get(size) is not { } font) return;
        var block = blocks.GetValue(owner, static _ => new TextBlock());
        if (!string.Equals(block.Single, text, StringComparison.Ordinal) || block.Color != color || block.Size != size)
        {
            block.Runs = null;
            block.Single = text;
            block.Color = color;
            block.Size = size;
            block.Lines = Lay([new TextRun(text, color)], font, float.PositiveInfinity);
        }
        DrawLines(block.Lines, font, alignment, rect);
    }

    /// <summary>
    /// An input field's visible part (scrolled to keep the caret in view) and the caret's place,
    /// worked out again only when the value, the caret, the colour, the size or the width change.
    /// </summary>
    private TextBlock FieldBlock(InputField field, SpriteFontBase font, float size, int caret, float width)
    {
        var block = blocks.GetValue(field, static _ => new TextBlock());
        var value = field.Value;
        if (!string.Equals(block.Single, value, StringComparison.Ordinal) || block.Color != field.TextColor || block.Size != size || block.CaretIndex != caret || block.Width != width)
            SliceField(block, field, font, size, caret, width);
        return block;
    }

    private static void SliceField(TextBlock block, InputField field, SpriteFontBase font, float size, int caret, float width)
    {
        var value = field.Value;
        Func<string, float> measure = t => font.MeasureString(t).X;
        var (start, length) = TextLayout.VisibleSlice(value, caret, measure, width);
        block.Runs = null;
        block.Single = value;
        block.Color = field.TextColor;
        block.Size = size;
        block.CaretIndex = caret;
        block.Width = width;
        block.Lines = TextLayout.Lay([new TextRun(value.Substring(start, length), field.TextColor)], measure, float.PositiveInfinity);
        block.CaretX = caret == start ? 0 : measure(value[start..caret]);
    }

    // Apart from the drawing methods: a lambda over a local builds its closure as the method starts,
    // whether or not the text is laid out again.
    private static List<TextLayout.Line> Lay(IReadOnlyList<TextRun> runs, SpriteFontBase font, float maxWidth) =>
        TextLayout.Lay(runs, s => font.MeasureString(s).X, maxWidth);

    /// <summary>Draws laid-out lines in a rectangle, aligned.</summary>
    private void DrawLines(List<TextLayout.Line> layout, SpriteFontBase font, TextAlignment alignment, UiBox rect)
    {
        var lineHeight = font.LineHeight * TextLayout.LineSpacing;
        var total = TextLayout.Height(layout.Count, font.LineHeight);
        var (h, v) = Split(alignment);
        var y = v switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - total) / 2, _ => rect.Y + rect.Height - total };
        foreach (var line in layout)
        {
            var x = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - line.Width) / 2, _ => rect.X + rect.Width - line.Width };
            var pieces = line.Pieces;
            // Where the line's letters can reach: its box with a letter's size to spare on every side.
            var spare = (int)MathF.Ceiling(font.LineHeight) + 1;
            var reach = new Rectangle((int)MathF.Floor(x) - spare, (int)MathF.Floor(y) - spare,
                (int)MathF.Ceiling(line.Width) + 2 * spare, (int)MathF.Ceiling(lineHeight) + 2 * spare);
            for (var i = 0; i < pieces.Count; i++)
            {
                var piece = pieces[i];
                pendingTexts.Add(new PendingText(font, piece.Text, new Vector2(MathF.Round(x + piece.X), MathF.Round(y)), Tint(Faded(piece.Color)), reach));
            }
            y += lineHeight;
        }
    }

    private static (int H, int V) Split(TextAlignment a) => ((int)a % 3, (int)a / 3);

    /// <summary>Draws the texts waiting, in the order they were laid down.</summary>
    private void FlushTexts()
    {
        for (var i = 0; i < pendingTexts.Count; i++)
        {
            var text = pendingTexts[i];
            text.Font.DrawText(batch, text.Text, text.At, text.Color);
        }
        pendingTexts.Clear();
    }

    private readonly record struct PendingText(SpriteFontBase Font, string Text, Vector2 At, XnaColor Color, Rectangle Reach);

    /// <summary>A text's layout as last drawn, and what it was laid out from.</summary>
    private sealed class TextBlock
    {
        public IReadOnlyList<TextRun>? Runs;
        public string? Single;
        public Engine.Color Color;
        public float Size = -1;
        public float Width = -1;
        public List<TextLayout.Line> Lines = new();
        public int CaretIndex = -1;
        public float CaretX;
    }
}
