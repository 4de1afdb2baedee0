using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// Textures by image path, loaded from the PNG files under the content root once and kept. A
/// picture with no image path is a plain white rectangle of its size. A file that cannot be
/// loaded is logged once and drawn as nothing.
/// </summary>
/// <remarks>
/// Each picture keeps its image's entry beside it (<see cref="Picture.HostData"/>), so a frame
/// finds its textures without hashing paths. A live reload replaces the texture inside the entry,
/// so every picture of a changed image draws the new one at once.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly string contentRoot;
    private readonly Log log;
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);
    private readonly Entry white;

    public TextureCache(GraphicsDevice device, string contentRoot, Log log)
    {
        this.device = device;
        this.contentRoot = contentRoot;
        this.log = log;
        White = new Texture2D(device, 1, 1);
        White.SetData([XnaColor.White]);
        white = new Entry(this, White);
    }

    /// <summary>One white pixel, for plain rectangles.</summary>
    public Texture2D White { get; }

    public int Count => textures.Count;

    /// <summary>Counts what first loads allocate while set (benchmarks and allocation tests); null in the game.</summary>
    public TextureProbe? Probe { get; set; }

    /// <summary>The texture of the picture and the part of it to draw; false when there is nothing to draw.</summary>
    public bool TryGet(Picture picture, out Texture2D texture, out Microsoft.Xna.Framework.Rectangle source)
    {
        // Kept by another cache (another window's device) or not yet: found by path once.
        if (picture.HostData is not Entry entry || entry.Owner != this)
            picture.HostData = entry = picture.ImagePath.Length == 0 ? white : EntryOf(picture.ImagePath);
        if (entry == white)
        {
            texture = White;
            source = new Microsoft.Xna.Framework.Rectangle(0, 0, 1, 1);
            return true;
        }
        source = new Microsoft.Xna.Framework.Rectangle(picture.X, picture.Y, picture.Width, picture.Height);
        texture = entry.Texture!;
        return texture != null;
    }

    public Texture2D? Get(string imagePath) => EntryOf(imagePath).Texture;

    private Entry EntryOf(string imagePath)
    {
        if (textures.TryGetValue(imagePath, out var cached)) return cached;
        var probe = Probe;
        var before = probe != null ? TextureProbe.BytesNow() : 0;
        Texture2D? texture = null;
        try
        {
            texture = Upload(DecodedImage.Read(imagePath, Path.Combine(contentRoot, imagePath)));
        }
        catch (Exception e)
        {
            log.Error($"The image {imagePath} cannot be loaded: {e.Message}");
        }
        var entry = new Entry(this, texture);
        textures[imagePath] = entry;
        probe?.AddLoad(before);
        return entry;
    }

    /// <summary>Takes images decoded ahead (on another thread) as the textures of their paths.</summary>
    public void Add(IEnumerable<DecodedImage> images)
    {
        foreach (var image in images)
            if (!textures.ContainsKey(image.ImagePath)) textures[image.ImagePath] = new Entry(this, Upload(image));
    }

    private Texture2D Upload(DecodedImage image)
    {
        var texture = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(image.Pixels);
        return texture;
    }

    /// <summary>
    /// Reads the changed pictures among <paramref name="files"/> again; one that no longer loads keeps
    /// its last good texture, and its error is shown.
    /// </summary>
    public void Refresh(IEnumerable<string> files, Loading.LiveReload reload)
    {
        foreach (var file in files)
        {
            var imagePath = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
            if (!textures.TryGetValue(imagePath, out var entry)) continue;
            try
            {
                var texture = Upload(DecodedImage.Read(imagePath, file));
                var old = entry.Texture;
                entry.Texture = texture;
                old?.Dispose();
            }
            catch (Exception e)
            {
                log.Error($"The image {imagePath} cannot be loaded again: {e.Message}; the last good picture stays.");
                reload.ShowError($"{imagePath}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
        {
            e.Texture?.Dispose();
            e.Texture = null;
        }
        textures.Clear();
        White.Dispose();
    }

    /// <summary>One image file's texture as this cache holds it (null when the file did not load).</summary>
    private sealed class Entry(TextureCache owner, Texture2D? texture)
    {
        public TextureCache Owner { get; } = owner;
        public Texture2D? Texture = texture;
    }
}
