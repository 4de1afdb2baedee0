using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets;

/// <summary>generate-assets and contact-sheet.</summary>
public static class AssetCommands
{
    /// <summary>generate-assets [--out DIR]: writes every generated file under DIR (default: the repository's content folder).</summary>
    public static int Generate(string[] args)
    {
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else
            {
                Console.Error.WriteLine($"generate-assets: unexpected argument '{args[i]}'. Usage: generate-assets [--out DIR]");
                return 2;
            }
        }
        outDir ??= AssetSet.FindContentDirectory(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            Console.Error.WriteLine("generate-assets: no Glyphwarden.sln at or above the current folder; name the output folder with --out DIR.");
            return 2;
        }
        var files = AssetSet.Build();
        Write(files, outDir);
        Console.WriteLine($"Wrote {files.Count} files to {Path.GetFullPath(outDir)} ({AssetSet.Describe(files)}).");
        return 0;
    }

    /// <summary>contact-sheet OUT.png: every picture, animation frame and tile with its name.</summary>
    public static int ContactSheet(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("Usage: contact-sheet OUT.png");
            return 2;
        }
        var sheet = Assets.ContactSheet.Draw();
        var dir = Path.GetDirectoryName(Path.GetFullPath(args[0]));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(args[0], Png.Encode(sheet));
        Console.WriteLine($"Wrote {args[0]} ({sheet.Width} x {sheet.Height}).");
        return 0;
    }

    /// <summary>Writes the files under a folder, creating sub-folders as needed.</summary>
    public static void Write(IEnumerable<GeneratedFile> files, string outDir)
    {
        foreach (var f in files)
        {
            var path = Path.Combine(outDir, f.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, f.Bytes);
        }
    }
}
