using Glyphwarden.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Glyphwarden.Desktop.Drawing;

/// <summary>
/// Textures by image path, loaded from the PNG files under the content root once and kept: on the
/// shared <see cref="TexturePage"/> while it has room, else in a texture of their own. A picture
/// with no image path is a plain white rectangle of its size. A file that cannot be loaded is
/// logged once and drawn as nothing.
/// </summary>
/// <remarks>
/// Each picture keeps its image's entry beside it (<see cref="Picture.HostData"/>), so a frame
/// finds its textures without hashing paths. A live reload replaces the image inside the entry,
/// so every picture of a changed image draws the new one at once.
/// </remarks>
internal sealed class TextureCache : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly string contentRoot;
    private readonly Log log;
    private readonly Dictionary<string, Entry> textures = new(StringComparer.Ordinal);
    private readonly Entry plain;

    public TextureCache(GraphicsDevice device, string contentRoot, Log log)
    {
        this.device = device;
        this.contentRoot = contentRoot;
        this.log = log;
        White = new Texture2D(device, 1, 1);
        White.SetData([XnaColor.White]);
        Page = new TexturePage(device);
        plain = new Entry(this) { Texture = Page.Texture, At = Page.White.Location };
    }

    /// <summary>One white pixel, for plain rectangles.</summary>
    public Texture2D White { get; }

    /// <summary>The texture the pictures share with the font's letters.</summary>
    public TexturePage Page { get; }

    public int Count => textures.Count;

    /// <summary>
    /// Managed bytes spent loading pictures on their first use (reading and decoding the files), so
    /// that allocation checks can tell a first load from a steady frame.
    /// </summary>
    public long LoadAllocatedBytes { get; private set; }

    /// <summary>The texture of the picture and the part of it to draw; false when there is nothing to draw.</summary>
    public bool TryGet(Picture picture, out Texture2D texture, out Rectangle source)
    {
        // Kept by another cache (another window's device) or not yet: found by path once.
        if (picture.HostData is not Entry entry || entry.Owner != this)
            picture.HostData = entry = picture.ImagePath.Length == 0 ? plain : EntryOf(picture.ImagePath);
        texture = entry.Texture!;
        source = entry == plain
            ? new Rectangle(entry.At.X, entry.At.Y, 1, 1)
            : new Rectangle(entry.At.X + picture.X, entry.At.Y + picture.Y, picture.Width, picture.Height);
        return texture != null;
    }

    private Entry EntryOf(string imagePath)
    {
        if (textures.TryGetValue(imagePath, out var cached)) return cached;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var entry = new Entry(this);
        try
        {
            Load(entry, Path.Combine(contentRoot, imagePath));
        }
        catch (Exception e)
        {
            log.Error($"The image {imagePath} cannot be loaded: {e.Message}");
        }
        textures[imagePath] = entry;
        LoadAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        return entry;
    }

    /// <summary>Reads an image into an entry: in its place on the page when its size has not changed, else where there is room.</summary>
    private void Load(Entry entry, string file)
    {
        Texture2D texture;
        using (var stream = File.OpenRead(file)) texture = Texture2D.FromStream(device, stream);
        var pixels = Premultiplied(texture);
        var (width, height) = (texture.Width, texture.Height);
        var old = entry.Texture;
        if (old == Page.Texture && (entry.Width, entry.Height) == (width, height))
        {
            texture.Dispose();
            Page.Write(pixels, width, height, entry.At);
            return;
        }
        if (Page.Place(pixels, width, height, out var at))
        {
            texture.Dispose();
            entry.Texture = Page.Texture;
            entry.At = at;
        }
        else
        {
            texture.SetData(pixels);
            entry.Texture = texture;
            entry.At = Point.Zero;
        }
        (entry.Width, entry.Height) = (width, height);
        if (old != null && old != Page.Texture) old.Dispose();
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
                Load(entry, file);
            }
            catch (Exception e)
            {
                log.Error($"The image {imagePath} cannot be loaded again: {e.Message}; the last good picture stays.");
                reload.ShowError($"{imagePath}: {e.Message}");
            }
        }
    }

    /// <summary>Drawing blends premultiplied colours, as the font's glyphs are.</summary>
    private static XnaColor[] Premultiplied(Texture2D texture)
    {
        var pixels = new XnaColor[texture.Width * texture.Height];
        texture.GetData(pixels);
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            if (p.A == 255) continue;
            pixels[i] = new XnaColor(p.R * p.A / 255, p.G * p.A / 255, p.B * p.A / 255, p.A);
        }
        return pixels;
    }

    public void Dispose()
    {
        foreach (var e in textures.Values)
        {
            if (e.Texture != Page.Texture) e.Texture?.Dispose();
            e.Texture = null;
        }
        textures.Clear();
        Page.Dispose();
        White.Dispose();
    }

    /// <summary>One image file as this cache holds it: its texture (null when the file did not load) and where the image lies in it.</summary>
    private sealed class Entry(TextureCache owner)
    {
        public TextureCache Owner { get; } = owner;
        public Texture2D? Texture;
        public Point At;
        public int Width;
        public int Height;
    }
}
