using System.Text;

namespace Glyphwarden.Engine;

/// <summary>
/// A one-line text input. A click focuses it and a click anywhere else lets it go; while focused,
/// the letters the host delivers (of any script) go in at the caret and backspaces remove the
/// letter before it. <see cref="CharacterLimit"/> (0: none) caps whatever is written, typed or set:
/// what does not fit is cut off.
/// </summary>
public class InputField : Component
{
    private string text = "";
    private int characterLimit;
    private int caret;
    private bool isFocused;

    public bool Interactable { get; set; } = true;

    /// <summary>Colour of the text and the caret; scene data sets a dark one over a light field picture.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>
    /// Most characters the field holds; 0 for no limit. Lowering it leaves the current text as it is
    /// until the next write.
    /// </summary>
    public int CharacterLimit
    {
        get => characterLimit;
        set => characterLimit = Math.Max(0, value);
    }

    /// <summary>The text; what is set is cut to the character limit, and the caret moves to its end.</summary>
    public string Value
    {
        get => text;
        set
        {
            text = Fit(value ?? "", characterLimit);
            caret = text.Length;
        }
    }

    public bool IsFocused
    {
        get => isFocused;
        set
        {
            if (value == isFocused) return;
            isFocused = value;
            if (value)
            {
                caret = text.Length;
                GameObject?.Runtime?.Ui.Focus(this);
            }
            else GameObject?.Runtime?.Ui.Unfocus(this);
        }
    }

    /// <summary>Caret position, in characters from the start.</summary>
    public int Caret
    {
        get => caret;
        set
        {
            var c = Math.Clamp(value, 0, text.Length);
            // Never between the two halves of a letter outside the basic plane.
            if (c > 0 && c < text.Length && char.IsLowSurrogate(text[c]) && char.IsHighSurrogate(text[c - 1])) c--;
            caret = c;
        }
    }

    /// <summary>Types text at the caret as a keyboard would: a backspace character removes, other control characters are dropped.</summary>
    public void Type(string typed)
    {
        if (string.IsNullOrEmpty(typed)) return;
        var insert = new StringBuilder();
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                Insert(insert);
                Backspace();
            }
            else if (!char.IsControl(ch)) insert.Append(ch);
        }
        Insert(insert);
    }

    /// <summary>Removes the letter before the caret.</summary>
    public void Backspace()
    {
        if (caret == 0) return;
        var n = caret >= 2 && char.IsLowSurrogate(text[caret - 1]) && char.IsHighSurrogate(text[caret - 2]) ? 2 : 1;
        text = text.Remove(caret - n, n);
        caret -= n;
    }

    private void Insert(StringBuilder pending)
    {
        if (pending.Length == 0) return;
        var room = characterLimit > 0 ? characterLimit - text.Length : int.MaxValue;
        var piece = Fit(pending.ToString(), Math.Max(0, room), noLimitWhenZero: false);
        pending.Clear();
        if (piece.Length == 0) return;
        text = text.Insert(caret, piece);
        caret += piece.Length;
    }

    /// <summary>A field built focused takes the focus as it goes live.</summary>
    protected internal override void OnEnabled()
    {
        if (isFocused) Runtime.Ui.Focus(this);
    }

    protected internal override void OnDisabled() => IsFocused = false;

    /// <summary>At most <paramref name="limit"/> characters of <paramref name="s"/>, never half a letter.</summary>
    private static string Fit(string s, int limit, bool noLimitWhenZero = true)
    {
        if ((limit == 0 && noLimitWhenZero) || s.Length <= limit) return s;
        var n = limit;
        if (n > 0 && char.IsHighSurrogate(s[n - 1])) n--;
        return s[..n];
    }
}
