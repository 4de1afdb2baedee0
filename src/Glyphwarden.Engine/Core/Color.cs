/*
 * Holds an immutable RGBA colour as four floats and builds it from 0 to 255 channels or hex text;
 * nothing clamps, so channels outside 0 to 1 are kept as given.
 */
namespace Glyphwarden.Engine;

/// <summary>A colour with channels from 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>A colour from channels on a 0 to 255 scale.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or "#AARRGGBB" (the last when <paramref name="alphaFirst"/>).</summary>
    public static bool TryParseHex(string text, out Color color, bool alphaFirst = false)
    {
        color = default;
        var s = text.StartsWith('#') ? text[1..] : text;
        // The length is checked without the optional '#'; at most eight hex digits fit a uint, so
        // the parse cannot overflow.
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) { color = FromBytes((int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255); return true; }
        // With eight digits the order decides the meaning: "80FF0000" is half-transparent red when
        // alpha comes first, but R 128, G 255, B 0, A 0 otherwise.
        color = alphaFirst
            ? FromBytes((int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255, (int)(v >> 24) & 255)
            : FromBytes((int)(v >> 24) & 255, (int)(v >> 16) & 255, (int)(v >> 8) & 255, (int)v & 255);
        return true;
    }
}
