using System.CommandLine;
using System.Diagnostics;
using System.Reflection;
using Glyphwarden.Tools.Assets;

namespace Glyphwarden.Tools.Release;

/// <summary>
/// <c>release OUT_DIR [--rid RID]...</c>: self-contained builds of the game for each platform and
/// of the ranking server for Linux, each packed with its notices, its README and (on Linux) the
/// desktop entry, the metainfo and the icon, named with the version.
/// </summary>
public static class ReleaseCommand
{
    /// <summary>The platforms a release is made for when none is named.</summary>
    public static readonly string[] GameRuntimes = ["linux-x64", "win-x64", "osx-arm64", "osx-x64"];

    /// <summary>
    /// The server is built for this platform only; --rid chooses game platforms and has no effect
    /// on it.
    /// </summary>
    public const string ServerRuntime = "linux-x64";

    /// <summary>The version every build and archive carries: the one set in Directory.Build.props.</summary>
    public static string Version =>
        typeof(ReleaseCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Run(string[] args) => Program.Invoke(["release", .. args], Console.Out, Console.Error);

    internal static Command Definition(TextWriter output, TextWriter errors)
    {
        var folder = new Argument<string>("OUT_DIR") { Description = "The folder the archives go into" };
        var rid = new Option<string[]>("--rid") { Description = $"A platform to build the game for, once per platform (default: {string.Join(", ", GameRuntimes)})", HelpName = "RID" };
        var noServer = new Option<bool>("--no-server") { Description = "Leave out the ranking server's build" };
        var command = new Command("release", "Self-contained builds of the game and the ranking server, packed") { folder, rid, noServer };
        // The flag is negated here, since Build takes whether to include the server. No --rid
        // becomes an empty array, which Build reads as the default platforms.
        command.SetAction(result => Build(result.GetValue(folder)!, result.GetValue(rid) ?? [], !result.GetValue(noServer), output, errors));
        return command;
    }

    private static int Build(string outDir, string[] rids, bool server, TextWriter output, TextWriter errors)
    {
        var content = AssetSet.FindContentDirectory(Directory.GetCurrentDirectory());
        if (content is null)
        {
            errors.WriteLine("release: run it inside the repository (no Glyphwarden.sln at or above the current folder).");
            return Program.BadUsage;
        }
        var repo = Path.GetDirectoryName(content)!;
        try
        {
            var builder = new ReleaseBuilder(repo, Path.GetFullPath(outDir), Version, ReleaseDate.Of(repo));
            foreach (var rid in rids.Length > 0 ? rids : GameRuntimes)
            {
                var archive = builder.Game(rid);
                output.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024 * 1024.0):F1} MiB");
            }
            if (server)
            {
                var archive = builder.Server(ServerRuntime);
                output.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024 * 1024.0):F1} MiB");
            }
        }
        catch (InvalidOperationException e)
        {
            errors.WriteLine($"release: {e.Message}");
            return 1;
        }
        return 0;
    }
}

/// <summary>
/// Publishes and packs the builds of one release into an output folder. Each build is put
/// together in a staging folder under it, removed once the archive is packed.
/// </summary>
public sealed class ReleaseBuilder(string repo, string outDir, string version, string releaseDate)
{
    public const string MetainfoName = "io.github.glyphwarden.Glyphwarden.metainfo.xml";

    /// <summary>The macOS application bundle in the macOS archives.</summary>
    public const string BundleName = "Glyphwarden.app";

    private string Packaging => Path.Combine(repo, "packaging");

    private string Staging => Path.Combine(outDir, ".staging");

    /// <summary>The game for one platform; returns the archive's path.</summary>
    public string Game(string rid)
    {
        var name = $"glyphwarden-{version}-{rid}";
        var folder = Stage(name);
        try
        {
            var macOS = rid.StartsWith("osx", StringComparison.Ordinal);
            // On macOS the program and its libraries go into the bundle's Contents/MacOS, its content into Contents/Resources.
            var program = macOS ? Path.Combine(folder, BundleName, "Contents", "MacOS") : folder;
            Publish(Path.Combine(repo, "src", "Glyphwarden.Desktop", "Glyphwarden.Desktop.csproj"), rid, program);
            WriteNotices(folder, Path.Combine(program, "glyphwarden.deps.json"), "Glyphwarden", Path.Combine(repo, "content", "fonts", "OFL.txt"));
            File.Copy(Path.Combine(Packaging, "README-players.txt"), Path.Combine(folder, "README.txt"));
            if (macOS) MakeBundle(Path.Combine(folder, BundleName));
            if (rid.StartsWith("linux", StringComparison.Ordinal))
            {
                File.Copy(Path.Combine(Packaging, "linux", "glyphwarden.desktop"), Path.Combine(folder, "glyphwarden.desktop"));
                File.WriteAllText(Path.Combine(folder, MetainfoName), Filled(Path.Combine(Packaging, "linux", MetainfoName)));
                File.Copy(Path.Combine(repo, "content", "icon", "glyphwarden.png"), Path.Combine(folder, "glyphwarden.png"));
            }
            return Archives.Pack(folder, outDir, zip: rid.StartsWith("win", StringComparison.Ordinal));
        }
        finally
        {
            Unstage(folder);
        }
    }

    /// <summary>The ranking server for one platform, with its README, service unit and proxy example.</summary>
    public string Server(string rid)
    {
        var folder = Stage($"glyphwarden-ranking-server-{version}-{rid}");
        try
        {
            Publish(Path.Combine(repo, "src", "Glyphwarden.RankingServer", "Glyphwarden.RankingServer.csproj"), rid, folder);
            WriteNotices(folder, Path.Combine(folder, "Glyphwarden.RankingServer.deps.json"), "The Glyphwarden ranking server", fontLicence: null);
            foreach (var file in Directory.GetFiles(Path.Combine(Packaging, "server")))
                File.WriteAllText(Path.Combine(folder, Path.GetFileName(file)), Filled(file));
            return Archives.Pack(folder, outDir, zip: false);
        }
        finally
        {
            Unstage(folder);
        }
    }

    /// <summary>A packaging file with the release's version and date put in.</summary>
    private string Filled(string path) =>
        File.ReadAllText(path).Replace("@VERSION@", version, StringComparison.Ordinal).Replace("@DATE@", releaseDate, StringComparison.Ordinal);

    /// <summary>Moves the content into Contents/Resources and adds the bundle's description and icon.</summary>
    private void MakeBundle(string bundle)
    {
        var contents = Path.Combine(bundle, "Contents");
        var resources = Path.Combine(contents, "Resources");
        Directory.CreateDirectory(resources);
        Directory.Move(Path.Combine(contents, "MacOS", "content"), Path.Combine(resources, "content"));
        File.Copy(Path.Combine(repo, "content", "icon", "glyphwarden.icns"), Path.Combine(resources, "glyphwarden.icns"));
        File.WriteAllText(Path.Combine(contents, "Info.plist"), Filled(Path.Combine(Packaging, "macos", "Info.plist")));
    }

    private string Stage(string name)
    {
        var folder = Path.Combine(Staging, name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private void Unstage(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        if (Directory.Exists(Staging) && !Directory.EnumerateFileSystemEntries(Staging).Any()) Directory.Delete(Staging);
    }

    private void WriteNotices(string folder, string depsJson, string product, string? fontLicence)
    {
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var text = ThirdPartyNotices.Build(depsJson, packages, Path.Combine(Packaging, "licenses"), product, fontLicence);
        File.WriteAllText(Path.Combine(folder, ThirdPartyNotices.FileName), text);
    }

    private static void Publish(string project, string rid, string folder)
    {
        // The SDK is run as a program with its arguments as a list: nothing here passes through a shell.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", rid, "--self-contained", "-o", folder, "-nologo", "-v", "q" })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish for {rid} failed ({process.ExitCode}): {stdout.Result}{stderr}".Trim());
    }
}
