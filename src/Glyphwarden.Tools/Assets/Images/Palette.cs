namespace Glyphwarden.Tools.Assets.Images;

/// <summary>
/// The one palette of the whole game: 32 colours in ramps (greys, earth, skin and gold, reds,
/// greens, blues, purples). Every generated picture uses only these, or full transparency.
/// </summary>
public static class Palette
{
    /// <summary>The index that stands for a fully transparent pixel.</summary>
    public const byte Clear = 255;

    // Greys, from ink to white. Keys and doors are drawn in 4..7 so that tints read well.
    public const byte Ink = 0, Grey1 = 1, Grey2 = 2, Grey3 = 3, Grey4 = 4, Grey5 = 5, Grey6 = 6, White = 7;
    // Earth: wood, leather, sandstone.
    public const byte Earth0 = 8, Earth1 = 9, Earth2 = 10, Earth3 = 11;
    public const byte Skin = 12, Gold = 13, GoldDark = 14;
    public const byte Red0 = 15, Red1 = 16, Orange = 17, Amber = 18;
    public const byte Green0 = 19, Green1 = 20, Green2 = 21, Green3 = 22;
    public const byte Navy = 23, Blue1 = 24, Blue2 = 25, Sky = 26, Ice = 27;
    public const byte Plum = 28, Violet = 29, Teal = 30, Aqua = 31;

    /// <summary>R, G, B of each index.</summary>
    public static readonly IReadOnlyList<(byte R, byte G, byte B)> Colours = new (byte, byte, byte)[]
    {
        (0x12, 0x10, 0x18), (0x26, 0x24, 0x30), (0x3c, 0x3a, 0x48), (0x58, 0x56, 0x66),
        (0x80, 0x7e, 0x8c), (0xa8, 0xa7, 0xb2), (0xd0, 0xd0, 0xd8), (0xf4, 0xf4, 0xf7),
        (0x3d, 0x2a, 0x22), (0x66, 0x42, 0x2e), (0x94, 0x62, 0x3c), (0xc4, 0x8e, 0x56),
        (0xec, 0xbc, 0x8e), (0xf6, 0xd4, 0x5c), (0xb8, 0x86, 0x2c),
        (0x6e, 0x1e, 0x2c), (0xb8, 0x32, 0x3c), (0xf0, 0x6c, 0x4a), (0xff, 0xa8, 0x4a),
        (0x1e, 0x3c, 0x2e), (0x2e, 0x6a, 0x3e), (0x5e, 0xa6, 0x4a), (0xa8, 0xd8, 0x60),
        (0x1a, 0x22, 0x3e), (0x2a, 0x4a, 0x7a), (0x40, 0x7c, 0xc4), (0x7c, 0xc4, 0xf0), (0xcc, 0xf0, 0xff),
        (0x48, 0x2a, 0x5c), (0x8c, 0x4c, 0xb8), (0x2a, 0x6a, 0x6a), (0x5e, 0xc4, 0xb0),
    };

    public static int Count => Colours.Count;

    /// <summary>True when the colour is one of the palette's.</summary>
    public static bool Contains(byte r, byte g, byte b)
    {
        foreach (var c in Colours)
            if (c.R == r && c.G == g && c.B == b) return true;
        return false;
    }
}
