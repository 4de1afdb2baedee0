/*
 * Defines the two asset commands and carries them out. The public one-line methods put the command
 * name before the arguments and hand them to Program.Invoke; the definition methods build
 * System.CommandLine commands whose actions call the private overloads, and the number those
 * return is the command's result. Generating builds the whole set in memory through AssetSet and
 * then saves it with Write, while the contact sheet is drawn and saved as a single PNG.
 */
using System.CommandLine;
using Glyphwarden.Tools.Assets.Images;

namespace Glyphwarden.Tools.Assets;

/// <summary>generate-assets and contact-sheet.</summary>
public static class AssetCommands
{
    /// <summary>generate-assets [--out DIR]: writes every generated file under DIR (default: the repository's content folder).</summary>
    public static int Generate(string[] args) => Program.Invoke(["generate-assets", .. args], Console.Out, Console.Error);

    /// <summary>contact-sheet OUT.png: every picture, animation frame and tile with its name.</summary>
    public static int ContactSheet(string[] args) => Program.Invoke(["contact-sheet", .. args], Console.Out, Console.Error);

    internal static Command GenerateDefinition(TextWriter output, TextWriter errors)
    {
        var outDir = new Option<string?>("--out") { Description = "The folder to write into (default: the repository's content/)", HelpName = "DIR" };
        var command = new Command("generate-assets", "Write every generated picture, sound and music file") { outDir };
        command.SetAction(result => Generate(result.GetValue(outDir), output, errors));
        return command;
    }

    internal static Command ContactSheetDefinition(TextWriter output)
    {
        var file = new Argument<string>("OUT.png") { Description = "The PNG file to write" };
        var command = new Command("contact-sheet", "Draw every picture and animation frame with its name") { file };
        command.SetAction(result => ContactSheet(result.GetValue(file)!, output));
        return command;
    }

    private static int Generate(string? outDir, TextWriter output, TextWriter errors)
    {
        // The search upwards from the current folder happens only when --out is absent; a given
        // folder is used as it stands.
        outDir ??= AssetSet.FindContentDirectory(Directory.GetCurrentDirectory());
        if (outDir is null)
        {
            errors.WriteLine("generate-assets: no Glyphwarden.sln at or above the current folder; name the output folder with --out DIR.");
            return Program.BadUsage;
        }
        // Every file is made before the first is written, so an exception while drawing or
        // synthesising leaves the output folder untouched.
        var files = AssetSet.Build();
        Write(files, outDir);
        output.WriteLine($"Wrote {files.Count} files to {Path.GetFullPath(outDir)} ({AssetSet.Describe(files)}).");
        return 0;
    }

    private static int ContactSheet(string file, TextWriter output)
    {
        // The Assets prefix is needed because the plain name would mean this class's own
        // ContactSheet methods.
        var sheet = Assets.ContactSheet.Draw();
        // The path is made absolute first because a bare name such as sheet.png has an empty
        // folder part, which CreateDirectory rejects.
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, Png.Encode(sheet));
        output.WriteLine($"Wrote {file} ({sheet.Width} x {sheet.Height}).");
        return 0;
    }

    /// <summary>Writes the files under a folder, creating sub-folders as needed.</summary>
    public static void Write(IEnumerable<GeneratedFile> files, string outDir)
    {
        foreach (var f in files)
        {
            // Existing files of the same path are overwritten; others in the folder stay.
            var path = Path.Combine(outDir, f.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, f.Bytes);
        }
    }
}
