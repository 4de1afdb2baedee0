using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Glyphwarden.Tools.Release;

/// <summary>A package that a published build ships, as its dependency manifest names it.</summary>
public sealed record ShippedPackage(string Name, string Version, string Kind, IReadOnlyList<string> Files);

/// <summary>
/// The THIRD-PARTY-NOTICES file of a release: every package the published folder ships (read from
/// the build's own dependency manifest, so nothing is listed by hand), each with its copyright, its
/// licence and the licence's full text, and the notices of the components inside it that the
/// package carries (the runtime's); then the bundled font's licence, when the build ships it.
/// A package's own licence file is quoted as it is; a licence the package names by its SPDX
/// identifier is quoted once, from the standard texts in packaging/licenses/, at the end.
/// </summary>
public static class ThirdPartyNotices
{
    public const string FileName = "THIRD-PARTY-NOTICES.txt";

    /// <summary>The table, in the licences folder, of licences the packages' metadata leaves out.</summary>
    public const string EstablishedFile = "packages.tsv";

    private static readonly string Rule = new('=', 78);

    /// <summary>The packages and runtime packs a published folder ships, from its <c>*.deps.json</c>.</summary>
    public static IReadOnlyList<ShippedPackage> ShippedPackages(string depsJsonPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(depsJsonPath));
        var root = doc.RootElement;
        var files = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var target in root.GetProperty("targets").EnumerateObject())
            foreach (var lib in target.Value.EnumerateObject())
            {
                var list = files.TryGetValue(lib.Name, out var l) ? l : files[lib.Name] = [];
                foreach (var group in lib.Value.EnumerateObject())
                    if (group.Value.ValueKind == JsonValueKind.Object && group.Name is "runtime" or "native" or "runtimeTargets")
                        foreach (var file in group.Value.EnumerateObject()) list.Add(Path.GetFileName(file.Name));
            }
        var packages = new List<ShippedPackage>();
        foreach (var lib in root.GetProperty("libraries").EnumerateObject())
        {
            var kind = lib.Value.GetProperty("type").GetString() ?? "";
            if (kind is not ("package" or "runtimepack")) continue;
            var slash = lib.Name.IndexOf('/');
            var name = lib.Name[..slash];
            if (name.StartsWith("runtimepack.", StringComparison.Ordinal)) name = name["runtimepack.".Length..];
            packages.Add(new ShippedPackage(name, lib.Name[(slash + 1)..], kind, files.GetValueOrDefault(lib.Name) ?? []));
        }
        return packages.OrderBy(p => p.Name, StringComparer.OrdinalIgnoreCase).ToList();
    }

    /// <summary>Writes the notices for the packages of <paramref name="depsJsonPath"/> (and the font, when <paramref name="fontLicencePath"/> is given).</summary>
    /// <exception cref="InvalidOperationException">A package is not restored, or names a licence with no text in <paramref name="licencesFolder"/>.</exception>
    public static string Build(string depsJsonPath, string packagesRoot, string licencesFolder, string product, string? fontLicencePath)
    {
        var established = Established(Path.Combine(licencesFolder, EstablishedFile));
        var sb = new StringBuilder();
        sb.AppendLine($"{product} ships the following third-party software and data, under their own licences.");
        sb.AppendLine("The full text of each licence named by its identifier is at the end of this file.");
        sb.AppendLine();
        var standard = new SortedSet<string>(StringComparer.Ordinal);
        var noticesSeen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var package in ShippedPackages(depsJsonPath))
        {
            var meta = PackageMetadata.Read(packagesRoot, package.Name, package.Version);
            var licence = meta.Licence;
            var note = (string?)null;
            if (established.TryGetValue(package.Name, out var known)) (licence, note) = known;
            sb.AppendLine(Rule);
            sb.AppendLine($"{package.Name} {package.Version}");
            if (meta.ProjectUrl is { } url) sb.AppendLine($"Project: {url}");
            if (meta.Copyright is { } copyright) sb.AppendLine(copyright);
            sb.AppendLine($"Licence: {licence}");
            if (note != null) sb.AppendLine(Wrapped(note));
            // The package's own licence file says it with its own copyright; an identifier alone is quoted from the standard text.
            if (meta.LicenceText is { } text)
            {
                sb.AppendLine();
                sb.AppendLine(text.Trim());
            }
            if (meta.LicenceText is null || note != null)
                foreach (var id in LicenceIds(licence)) standard.Add(id);
            if (meta.Notices is { } notices)
            {
                sb.AppendLine();
                var key = notices.Trim();
                if (noticesSeen.TryGetValue(key, out var first))
                    sb.AppendLine($"The third-party notices of the components inside it are those of {first}, above.");
                else
                {
                    noticesSeen[key] = package.Name;
                    sb.AppendLine("The third-party notices of the components inside it, as the package carries them:");
                    sb.AppendLine();
                    sb.AppendLine(key);
                }
            }
            sb.AppendLine();
        }
        if (fontLicencePath != null)
        {
            sb.AppendLine(Rule);
            sb.AppendLine("Press Start 2P (content/fonts/PressStart2P-Regular.ttf)");
            sb.AppendLine("Licence: OFL-1.1");
            sb.AppendLine();
            sb.AppendLine(File.ReadAllText(fontLicencePath).Trim());
            sb.AppendLine();
        }
        foreach (var id in standard)
        {
            var path = Path.Combine(licencesFolder, id + ".txt");
            if (!File.Exists(path))
                throw new InvalidOperationException($"No text for the licence {id} in {licencesFolder}; add the standard text as {id}.txt.");
            sb.AppendLine(Rule);
            sb.AppendLine($"Licence text: {id}");
            sb.AppendLine();
            sb.AppendLine(File.ReadAllText(path).Trim());
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>
    /// The licences an SPDX expression names, as the files of their standard texts are named
    /// ("or later" and "only" forms share the text of their version).
    /// </summary>
    public static IReadOnlyList<string> LicenceIds(string expression) =>
        expression.Replace("(", " ", StringComparison.Ordinal).Replace(")", " ", StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Where(t => t is not ("OR" or "AND" or "WITH"))
            .Select(t => t.EndsWith("-or-later", StringComparison.Ordinal) ? t[..^"-or-later".Length]
                : t.EndsWith("-only", StringComparison.Ordinal) ? t[..^"-only".Length] : t.TrimEnd('+'))
            .Distinct(StringComparer.Ordinal).ToList();

    private static string Wrapped(string text, int width = 78)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return string.Join(Environment.NewLine, lines);
    }

    private static Dictionary<string, (string Licence, string Note)> Established(string path)
    {
        var table = new Dictionary<string, (string, string)>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(path)) return table;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length != 3) throw new InvalidOperationException($"{path}: a line needs three tab-separated columns: {line}");
            table[cells[0]] = (cells[1], cells[2]);
        }
        return table;
    }
}

/// <summary>What a package's .nuspec says of its licence, read from the local package folder, with the licence and notices files it carries.</summary>
internal sealed record PackageMetadata(string Licence, string? LicenceText, string? Copyright, string? ProjectUrl, string? Notices)
{
    public static PackageMetadata Read(string packagesRoot, string name, string version)
    {
        var folder = Path.Combine(packagesRoot, name.ToLowerInvariant(), version.ToLowerInvariant());
        var nuspec = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.nuspec").FirstOrDefault() : null;
        if (nuspec is null)
            throw new InvalidOperationException($"The package {name} {version} is not in {packagesRoot}; restore first.");
        var metadata = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Value(string element) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == element)?.Value.Trim() is { Length: > 0 } v ? v : null;
        string? FirstFile(params string[] names) => names.Select(f => Path.Combine(folder, f)).Where(File.Exists).Select(File.ReadAllText).FirstOrDefault();
        var licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string? text = null;
        string kind;
        if (licence?.Attribute("type")?.Value == "file")
        {
            kind = $"the licence file of the package ({licence.Value}), below";
            text = FirstFile(licence.Value);
        }
        else if (licence is not null) kind = licence.Value.Trim();
        else kind = Value("licenseUrl") ?? "not stated by the package";
        // Packages that name an expression often carry the full text too.
        text ??= FirstFile("LICENSE.TXT", "LICENSE.txt", "LICENSE.md", "LICENSE", "license.txt");
        var notices = FirstFile("THIRD-PARTY-NOTICES.TXT", "THIRD-PARTY-NOTICES.txt", "ThirdPartyNotices.txt");
        return new PackageMetadata(kind, text, Value("copyright"), Value("projectUrl"), notices);
    }
}
