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

    public const string ServerRuntime = "linux-x64";

    public const string Usage = "Usage: release OUT_DIR [--rid RID]... [--no-server]";

    /// <summary>The version every build and archive carries: the one set in Directory.Build.props.</summary>
    public static string Version =>
        typeof(ReleaseCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static int Run(string[] args)
    {
        string? outDir = null;
        var rids = new List<string>();
        var server = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--rid" when i + 1 < args.Length:
                    rids.Add(args[++i]);
                    break;
                case "--no-server":
                    server = false;
                    break;
                case var a when !a.StartsWith('-') && outDir is null:
                    outDir = a;
                    break;
                default:
                    Console.Error.WriteLine($"release: unexpected argument '{args[i]}'. {Usage}");
                    return 2;
            }
        }
        if (outDir is null)
        {
            Console.Error.WriteLine($"release: name the output folder. {Usage}");
            return 2;
        }
        var content = AssetSet.FindContentDirectory(Directory.GetCurrentDirectory());
        if (content is null)
        {
            Console.Error.WriteLine("release: run it inside the repository (no Glyphwarden.sln at or above the current folder).");
            return 2;
        }
        var repo = Path.GetDirectoryName(content)!;
        var builder = new ReleaseBuilder(repo, Path.GetFullPath(outDir), Version);
        foreach (var rid in rids.Count > 0 ? rids.ToArray() : GameRuntimes)
        {
            var archive = builder.Game(rid);
            Console.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024 * 1024.0):F1} MiB");
        }
        if (server)
        {
            var archive = builder.Server(ServerRuntime);
            Console.WriteLine($"{Path.GetFileName(archive)}: {new FileInfo(archive).Length / (1024 * 1024.0):F1} MiB");
        }
        return 0;
    }
}

/// <summary>Publishes and packs the builds of one release into an output folder.</summary>
public sealed class ReleaseBuilder(string repo, string outDir, string version)
{
    private string Packaging => Path.Combine(repo, "packaging");

    /// <summary>The game for one platform; returns the archive's path.</summary>
    public string Game(string rid)
    {
        var folder = Stage($"glyphwarden-{version}-{rid}");
        Publish(Path.Combine(repo, "src", "Glyphwarden.Desktop", "Glyphwarden.Desktop.csproj"), rid, folder);
        WriteNotices(folder, "glyphwarden.deps.json", "Glyphwarden");
        File.Copy(Path.Combine(Packaging, "README-players.txt"), Path.Combine(folder, "README.txt"));
        if (rid.StartsWith("linux", StringComparison.Ordinal))
        {
            File.Copy(Path.Combine(Packaging, "linux", "glyphwarden.desktop"), Path.Combine(folder, "glyphwarden.desktop"));
            File.WriteAllText(Path.Combine(folder, MetainfoName),
                File.ReadAllText(Path.Combine(Packaging, "linux", MetainfoName))
                    .Replace("@VERSION@", version, StringComparison.Ordinal)
                    .Replace("@DATE@", DateTime.UtcNow.ToString("yyyy-MM-dd"), StringComparison.Ordinal));
            File.Copy(Path.Combine(repo, "content", "icon", "glyphwarden.png"), Path.Combine(folder, "glyphwarden.png"));
        }
        return Archives.Pack(folder, outDir, zip: rid.StartsWith("win", StringComparison.Ordinal));
    }

    /// <summary>The ranking server for one platform, with its service unit and proxy example.</summary>
    public string Server(string rid)
    {
        var folder = Stage($"glyphwarden-ranking-server-{version}-{rid}");
        Publish(Path.Combine(repo, "src", "Glyphwarden.RankingServer", "Glyphwarden.RankingServer.csproj"), rid, folder);
        WriteNotices(folder, "Glyphwarden.RankingServer.deps.json", "The Glyphwarden ranking server");
        File.Copy(Path.Combine(repo, "src", "Glyphwarden.RankingServer", "README.md"), Path.Combine(folder, "README.md"));
        foreach (var file in Directory.GetFiles(Path.Combine(Packaging, "server")))
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        return Archives.Pack(folder, outDir, zip: false);
    }

    public const string MetainfoName = "io.github.glyphwarden.Glyphwarden.metainfo.xml";

    private string Stage(string name)
    {
        var folder = Path.Combine(outDir, "staging", name);
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private void WriteNotices(string folder, string depsJson, string product)
    {
        var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var text = ThirdPartyNotices.Build(Path.Combine(folder, depsJson), packages, Path.Combine(repo, "content", "fonts", "OFL.txt"), product);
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
