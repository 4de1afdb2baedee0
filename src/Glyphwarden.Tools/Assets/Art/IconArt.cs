using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets.Art;

/// <summary>
/// The game's icon: a gold ankh on a sandstone tablet, drawn at 32 x 32 and scaled up whole, so it
/// stays crisp in the window's title bar, the task bar and the desktop's menus.
/// </summary>
public static class IconArt
{
    /// <summary>The icon's size in pixels: big enough for a desktop menu, a whole multiple of the art.</summary>
    public const int Size = 128;

    public static Pixmap Icon() => Icon(Size / 32);

    /// <summary>The icon at 32 pixels times <paramref name="scale"/>.</summary>
    public static Pixmap Icon(int scale)
    {
        var m = new Pixmap(32, 32);
        m.Fill(2, 2, 28, 28, Palette.Earth2);
        m.Fill(3, 3, 26, 26, Palette.Earth3);
        m.HLine(3, 28, 3, Palette.Skin);
        m.VLine(3, 3, 28, Palette.Skin);
        m.HLine(3, 28, 28, Palette.Earth1);
        m.VLine(28, 4, 28, Palette.Earth1);
        m.Frame(2, 2, 28, 28, Palette.Earth0);
        ObjectArt.DrawAnkh(m, 16, 15, Palette.GoldDark, Palette.Gold);
        m[14, 4] = Palette.White;
        m.Outline(Palette.Ink);
        return scale == 1 ? m : m.Scale(scale);
    }
}
