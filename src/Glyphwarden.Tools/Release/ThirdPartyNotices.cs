using System.Text;
using System.Text.Json;
using System.Xml.Linq;

namespace Glyphwarden.Tools.Release;

/// <summary>A package that a published build ships, as its dependency manifest names it.</summary>
public sealed record ShippedPackage(string Name, string Version, string Kind, IReadOnlyList<string> Files);

/// <summary>
/// The THIRD-PARTY-NOTICES file of a release: every package the published folder ships (read from
/// the build's own dependency manifest, so nothing is listed by hand), each with its licence and
/// copyright from the package's metadata, then the bundled font's licence.
/// </summary>
public static class ThirdPartyNotices
{
    public const string FileName = "THIRD-PARTY-NOTICES.txt";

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

    /// <summary>Writes the notices for the packages of <paramref name="depsJsonPath"/> and the font.</summary>
    public static string Build(string depsJsonPath, string packagesRoot, string fontLicencePath, string product)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{product} ships the following third-party software and data, under their own licences.");
        sb.AppendLine();
        foreach (var package in ShippedPackages(depsJsonPath))
        {
            var meta = PackageMetadata.Read(packagesRoot, package.Name, package.Version);
            sb.AppendLine(new string('=', 78));
            sb.AppendLine($"{package.Name} {package.Version}");
            if (meta.ProjectUrl is { } url) sb.AppendLine($"Project: {url}");
            if (meta.Copyright is { } copyright) sb.AppendLine(copyright);
            sb.AppendLine($"Licence: {meta.Licence}");
            if (meta.LicenceText is { } text)
            {
                sb.AppendLine();
                sb.AppendLine(text.Trim());
            }
            sb.AppendLine();
        }
        sb.AppendLine(new string('=', 78));
        sb.AppendLine("Press Start 2P (content/fonts/PressStart2P-Regular.ttf)");
        sb.AppendLine("Licence: OFL-1.1");
        sb.AppendLine();
        sb.AppendLine(File.ReadAllText(fontLicencePath).Trim());
        return sb.ToString();
    }
}

/// <summary>What a package's .nuspec says of its licence, read from the local package folder.</summary>
internal sealed record PackageMetadata(string Licence, string? LicenceText, string? Copyright, string? ProjectUrl)
{
    public static PackageMetadata Read(string packagesRoot, string name, string version)
    {
        var folder = Path.Combine(packagesRoot, name.ToLowerInvariant(), version.ToLowerInvariant());
        var nuspec = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.nuspec").FirstOrDefault() : null;
        if (nuspec is null)
            throw new InvalidOperationException($"The package {name} {version} is not in {packagesRoot}; restore first.");
        var metadata = XDocument.Load(nuspec).Root!.Elements().First(e => e.Name.LocalName == "metadata");
        string? Value(string element) => metadata.Elements().FirstOrDefault(e => e.Name.LocalName == element)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var licence = metadata.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        string? text = null;
        string kind;
        if (licence?.Attribute("type")?.Value == "file")
        {
            kind = $"see the licence file of the package ({licence.Value})";
            var path = Path.Combine(folder, licence.Value);
            if (File.Exists(path)) text = File.ReadAllText(path);
        }
        else if (licence is not null) kind = licence.Value.Trim();
        else kind = Value("licenseUrl") ?? "not stated by the package";
        // Packages that name an expression often carry the full text too.
        text ??= new[] { "LICENSE.TXT", "LICENSE.txt", "LICENSE.md", "LICENSE", "license.txt" }
            .Select(f => Path.Combine(folder, f)).Where(File.Exists).Select(File.ReadAllText).FirstOrDefault();
        return new PackageMetadata(kind, text, Value("copyright"), Value("projectUrl"));
    }
}
