/*
 * Produces the game's generated assets in memory as pairs of relative path and bytes; nothing here
 * writes to disk. Build is the main path: it encodes the pictures with their optional JSON
 * sidecars, then a tileset image, tileset JSON and backdrop for each look, then sounds, music and
 * icons. Tileset turns the groups from TileArt into a numbered sheet, where a tile's position in
 * the list is its id in the JSON. FindContentDirectory locates the folder the paths are relative
 * to, and Describe sums up a finished list.
 */
using System.Text;
using System.Text.Json;
using Glyphwarden.Tools.Assets.Art;
using Glyphwarden.Tools.Assets.Audio;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets;

/// <summary>A file the generator writes, by its path under content/ (forward slashes).</summary>
public sealed record GeneratedFile(string Path, byte[] Bytes);

/// <summary>Everything the generator makes: pictures and their sidecars, tilesets, sounds, music.</summary>
public static class AssetSet
{
    /// <summary>
    /// Each look's Name becomes part of three output paths in Build, so two looks with the same
    /// name would yield files with the same path.
    /// </summary>
    public static readonly TileLook[] Looks = [TileLook.Level1, TileLook.Level2];

    /// <summary>Tileset images are this many tiles wide.</summary>
    public const int TilesetColumns = 8;

    public static IReadOnlyList<GeneratedPicture> Pictures() =>
        CharacterArt.All().Concat(ObjectArt.All()).Concat(InterfaceArt.All()).ToList();

    /// <summary>
    /// The first segment of each path (images, tilesets, sounds and so on) is also what Describe
    /// groups by.
    /// </summary>
    public static IReadOnlyList<GeneratedFile> Build()
    {
        var files = new List<GeneratedFile>();
        foreach (var p in Pictures())
        {
            files.Add(new($"images/{p.Name}.png", Png.Encode(p.Image)));
            if (Sidecar(p) is { } json) files.Add(new($"images/{p.Name}.json", json));
        }
        foreach (var look in Looks)
        {
            var (image, tsj) = Tileset(look);
            files.Add(new($"tilesets/{look.Name}.png", Png.Encode(image)));
            files.Add(new($"tilesets/{look.Name}.tsj", tsj));
            files.Add(new($"images/backdrop_{look.Name}.png", Png.Encode(TileArt.Backdrop(look))));
        }
        // Each entry holds a name and a function; the samples are made only when the function is
        // called here.
        foreach (var (name, make) in SoundEffects.All) files.Add(new($"sounds/{name}.wav", Wav.Encode(make())));
        foreach (var (name, make) in Music.All) files.Add(new($"music/{name}.wav", Wav.Encode(make())));
        var icon = IconArt.Icon();
        files.Add(new("icon/glyphwarden.png", Png.Encode(icon)));
        files.Add(new("icon/Icon.bmp", Bmp.Encode(icon)));
        // The program's icon on Windows (the executable's) and macOS (the application bundle's).
        files.Add(new("icon/glyphwarden.ico", IconFiles.Ico([IconArt.Icon(1), IconArt.Icon(2), IconArt.Icon(4), IconArt.Icon(8)])));
        files.Add(new("icon/glyphwarden.icns", IconFiles.Icns([IconArt.Icon(1), IconArt.Icon(2), IconArt.Icon(4), IconArt.Icon(8), IconArt.Icon(16)])));
        return files;
    }

    /// <summary>
    /// Returns null when a picture has neither strip nor pivot, and Build then adds no JSON for it.
    /// The two parts are independent: a still picture with a pivot gets only the pivot array.
    /// </summary>
    private static byte[]? Sidecar(GeneratedPicture p)
    {
        if (p.Strip is null && p.Pivot is null) return null;
        using var stream = new MemoryStream();
        // The writer buffers its output, so this inner block must end, flushing it, before the
        // newline is appended and the stream is copied.
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            if (p.Strip is { } s)
            {
                w.WriteNumber("frameWidth", s.FrameWidth);
                w.WriteNumber("frameHeight", s.FrameHeight);
                w.WriteNumber("fps", s.Fps);
                w.WriteBoolean("loop", s.Loop);
            }
            if (p.Pivot is { } pivot)
            {
                w.WriteStartArray("pivot");
                w.WriteNumberValue(pivot.X);
                w.WriteNumberValue(pivot.Y);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>
    /// The tiles of a level as one image and a Tiled 1.8 tileset: group after group (a group's
    /// tiles, then the further frames of its animations), each tile carrying its name.
    /// </summary>
    public static (Pixmap Image, byte[] Json) Tileset(TileLook look)
    {
        // The index in this list is the tile id, so the order of adding fixes the ids that rooms
        // store.
        var images = new List<(string Name, Pixmap Image)>();
        var animations = new Dictionary<string, (List<int> Ids, int FrameMs)>();
        foreach (var group in TileArt.Groups(look))
        {
            // A group's tiles all go in before any further frames. In the first group 18 tiles
            // take ids 0 to 17, then the frames of belt_right (id 9) take 18 to 20 and those of
            // belt_left (id 10) take 21 to 23, so the next group starts at 24.
            foreach (var t in group) images.Add((t.Name, t.Image));
            foreach (var t in group)
            {
                if (t.MoreFrames is null) continue;
                // The tile itself is the first frame. It is found by the first match on name, so
                // tile names must be unique across the groups.
                var ids = new List<int> { images.FindIndex(i => i.Name == t.Name) };
                for (var k = 0; k < t.MoreFrames.Count; k++)
                {
                    // The count before adding is the id the frame is about to get.
                    ids.Add(images.Count);
                    images.Add(($"{t.Name}_frame{k + 1}", t.MoreFrames[k]));
                }
                animations[t.Name] = (ids, t.FrameMs);
            }
        }

        // Tiled counts the tiles of whole rows of the image, so the last row is filled with clear,
        // named tiles that a later group of tiles may take over.
        var rows = (images.Count + TilesetColumns - 1) / TilesetColumns;
        while (images.Count < rows * TilesetColumns) images.Add(($"unused_{images.Count}", new Pixmap(TileArt.Size, TileArt.Size)));
        // Sized after the padding: 50 images would need 7 rows, so 6 clear tiles are added and the
        // sheet is 256 x 224 pixels.
        var sheet = new Pixmap(TilesetColumns * TileArt.Size, rows * TileArt.Size);
        // Ids run left to right, then down: id 18 lands in column 2, row 2, at pixel (64, 64).
        for (var k = 0; k < images.Count; k++)
            sheet.Draw(images[k].Image, k % TilesetColumns * TileArt.Size, k / TilesetColumns * TileArt.Size);

        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("columns", TilesetColumns);
            w.WriteString("image", $"{look.Name}.png");
            w.WriteNumber("imageheight", sheet.Height);
            w.WriteNumber("imagewidth", sheet.Width);
            w.WriteNumber("margin", 0);
            w.WriteString("name", look.Name);
            // The level's backdrop, which the loader puts behind every room made of these tiles.
            w.WriteStartArray("properties");
            w.WriteStartObject();
            w.WriteString("name", "backdrop");
            w.WriteString("type", "string");
            // Must keep the same backdrop name that Build uses for the picture's path.
            w.WriteString("value", $"Images/backdrop_{look.Name}");
            w.WriteEndObject();
            w.WriteStartObject();
            w.WriteString("name", "backdropParallax");
            w.WriteString("type", "float");
            w.WriteNumber("value", TileArt.BackdropParallax);
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteNumber("spacing", 0);
            // Counts the clear filler tiles too, so it equals columns times rows.
            w.WriteNumber("tilecount", images.Count);
            w.WriteString("tiledversion", "1.8.2");
            w.WriteNumber("tileheight", TileArt.Size);
            w.WriteStartArray("tiles");
            for (var id = 0; id < images.Count; id++)
            {
                w.WriteStartObject();
                // Only the base tile's name is a key, so belt_right gets the animation while
                // belt_right_frame1 is written as a plain tile.
                if (animations.TryGetValue(images[id].Name, out var animation))
                {
                    w.WriteStartArray("animation");
                    foreach (var f in animation.Ids)
                    {
                        w.WriteStartObject();
                        // Every frame of a tile shows equally long: a belt's four frames of 100 ms
                        // loop in 400 ms.
                        w.WriteNumber("duration", animation.FrameMs);
                        w.WriteNumber("tileid", f);
                        w.WriteEndObject();
                    }
                    w.WriteEndArray();
                }
                w.WriteNumber("id", id);
                w.WriteStartArray("properties");
                w.WriteStartObject();
                w.WriteString("name", "name");
                w.WriteString("type", "string");
                w.WriteString("value", images[id].Name);
                w.WriteEndObject();
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("tilewidth", TileArt.Size);
            w.WriteString("type", "tileset");
            w.WriteString("version", "1.8");
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return (sheet, stream.ToArray());
    }

    /// <summary>Finds the content folder of the repository at or above a directory.</summary>
    public static string? FindContentDirectory(string start)
    {
        // Checks the start directory first, then each parent; past the root the result is null.
        // The content folder itself is not checked for existence.
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln")))
                return Path.Combine(dir.FullName, "content");
        return null;
    }

    internal static string Describe(IReadOnlyList<GeneratedFile> files)
    {
        var sb = new StringBuilder();
        // Sizes are divided as whole numbers, so a group under 1024 bytes reads 0 KiB.
        foreach (var group in files.GroupBy(f => f.Path.Split('/')[0]))
            sb.Append($"{group.Key}: {group.Count()} files, {group.Sum(f => f.Bytes.Length) / 1024} KiB; ");
        return sb.ToString().TrimEnd(' ', ';');
    }
}
