using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Glyphwarden.Bench.Report;

/// <summary>
/// Start-up to the first drawn frame, as a player starts the game: the game and a bare MonoGame
/// window of the same size (bench/Glyphwarden.BareWindow) are published the same way, with the
/// release's own command (self-contained, trimmed, ReadyToRun as one composite image), into a
/// temporary folder, and each is started in fresh processes from there. The game runs with a fresh
/// data directory and <c>--frames 1</c> and says in its closing line how long after the program's
/// start its first frame was drawn; the bare window prints the same figure.
/// </summary>
internal static partial class StartUpProbe
{
    public const int Runs = 11;

    /// <summary>How the two programs are built, for the report.</summary>
    public static string Build => $"dotnet publish -c Release -r {Rid} --self-contained (trimmed, ReadyToRun composite)";

    private static string Rid => RuntimeInformation.RuntimeIdentifier;

    /// <summary>Median milliseconds of the game and of the bare window, each in fresh processes, taken in turn.</summary>
    public static (double Game, double Bare) Measure()
    {
        var root = Directory.CreateTempSubdirectory("glyphwarden-start-up-").FullName;
        try
        {
            var repo = PerformanceReport.RepositoryRoot();
            var game = Publish(Path.Combine(repo, "src", "Glyphwarden.Desktop", "Glyphwarden.Desktop.csproj"), Path.Combine(root, "game"), "glyphwarden");
            var bare = Publish(Path.Combine(repo, "bench", "Glyphwarden.BareWindow", "Glyphwarden.BareWindow.csproj"), Path.Combine(root, "bare"), "Glyphwarden.BareWindow");
            var games = new double[Runs];
            var bares = new double[Runs];
            // One of each first, unmeasured, so that neither pays for a cold disk cache alone.
            Bare(bare);
            Game(game, root);
            for (var i = 0; i < Runs; i++)
            {
                bares[i] = Bare(bare);
                games[i] = Game(game, root);
            }
            return (Timing.Median(games), Timing.Median(bares));
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }

    private static string Publish(string project, string folder, string program)
    {
        var (code, output, error) = Run("dotnet", ["publish", project, "-c", "Release", "-r", Rid, "--self-contained", "-o", folder, "-nologo", "-v", "q"], TimeSpan.FromMinutes(10));
        if (code != 0) throw new InvalidOperationException($"dotnet publish {Path.GetFileName(project)} failed ({code}): {output}{error}".Trim());
        return Path.Combine(folder, program);
    }

    private static double Bare(string program)
    {
        var (code, output, error) = Run(program, [], TimeSpan.FromMinutes(1));
        if (code != 0) throw new InvalidOperationException($"The bare window failed ({code}): {error.Trim()}");
        return double.Parse(output.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
    }

    private static double Game(string program, string root)
    {
        var data = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, error) = Run(program, ["--data-dir", data, "--frames", "1"], TimeSpan.FromMinutes(1));
            if (code != 0) throw new InvalidOperationException($"The game failed ({code}): {error.Trim()}");
            var line = FirstFrameLine().Match(error);
            if (!line.Success) throw new InvalidOperationException($"The game did not say when its first frame was drawn: {error.Trim()}");
            return double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
    }

    [GeneratedRegex(@"the first was drawn ([0-9.]+) ms after the program started")]
    private static partial Regex FirstFrameLine();

    private static (int Code, string Output, string Error) Run(string program, string[] args, TimeSpan limit)
    {
        // A program and its arguments as a list: nothing passes through a shell.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish in {limit.TotalMinutes} minutes.");
        }
        return (process.ExitCode, output, error.Result);
    }
}
