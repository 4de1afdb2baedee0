using FontStashSharp;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// The one font every text is drawn with: the TTF bundled under content/fonts, or, when the
/// content has none, DejaVu Sans from the system. Sizes are made on demand and kept.
/// </summary>
internal sealed class FontBook : IDisposable
{
    private static readonly string[] systemFallbacks =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    private readonly FontSystem? system;
    private readonly Dictionary<int, SpriteFontBase> sizes = new();

    public FontBook(string contentRoot, Log log)
    {
        Path = Find(contentRoot);
        if (Path == null)
        {
            log.Error("No font was found (content/fonts holds no .ttf and DejaVu Sans is not installed); texts are not drawn.");
            return;
        }
        try
        {
            system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 0, KernelHeight = 0 });
            system.AddFont(File.ReadAllBytes(Path));
        }
        catch (Exception e)
        {
            log.Error($"The font {Path} cannot be loaded: {e.Message}");
            system = null;
        }
    }

    /// <summary>The font file in use, or null.</summary>
    public string? Path { get; }

    public static string? Find(string contentRoot)
    {
        var fonts = System.IO.Path.Combine(contentRoot, "fonts");
        if (Directory.Exists(fonts))
        {
            var bundled = Directory.GetFiles(fonts, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
            if (bundled != null) return bundled;
        }
        return systemFallbacks.FirstOrDefault(File.Exists);
    }

    /// <summary>The letters of <paramref name="text"/> that the font file has no glyph for, each once.</summary>
    public static string MissingLetters(string fontFile, string text)
    {
        var source = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(File.ReadAllBytes(fontFile));
        return string.Concat(text.Where(c => !char.IsWhiteSpace(c) && source.GetGlyphId(c) == null).Distinct());
    }

    /// <summary>The font at a size in virtual pixels, or null when there is no font.</summary>
    public SpriteFontBase? Get(float size)
    {
        if (system == null) return null;
        var key = Math.Clamp((int)MathF.Round(size), 4, 200);
        if (!sizes.TryGetValue(key, out var font)) sizes[key] = font = system.GetFont(key);
        return font;
    }

    public void Dispose() => system?.Dispose();
}
