using System.Formats.Tar;
using System.IO.Compression;

namespace Glyphwarden.Tools.Release;

/// <summary>Packs a release folder: .zip for Windows, .tar.gz elsewhere (keeping the executable bits).</summary>
public static class Archives
{
    /// <summary>Packs <paramref name="folder"/> (its name becomes the archive's top folder) and returns the archive's path.</summary>
    public static string Pack(string folder, string outDir, bool zip)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        var path = Path.Combine(outDir, name + (zip ? ".zip" : ".tar.gz"));
        File.Delete(path);
        if (zip)
        {
            ZipFile.CreateFromDirectory(folder, path, CompressionLevel.Optimal, includeBaseDirectory: true);
            return path;
        }
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.Optimal);
        TarFile.CreateFromDirectory(folder, gzip, includeBaseDirectory: true);
        return path;
    }

    /// <summary>Unpacks an archive made by <see cref="Pack"/> into <paramref name="destination"/>.</summary>
    public static void Unpack(string archive, string destination)
    {
        Directory.CreateDirectory(destination);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.ExtractToDirectory(archive, destination);
            return;
        }
        using var file = File.OpenRead(archive);
        using var gzip = new GZipStream(file, CompressionMode.Decompress);
        TarFile.ExtractToDirectory(gzip, destination, overwriteFiles: false);
    }
}
