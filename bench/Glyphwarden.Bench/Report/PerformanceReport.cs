using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Glyphwarden.Bench.Report;

/// <summary>A part of the report: its name (also the subcommand that prints it alone) and its writer.</summary>
/// <param name="Isolated">Run in a process of its own within the report (sections that open a window).</param>
/// <param name="External">Printed by a subcommand of its own, which the program handles before the report's.</param>
internal sealed record Section(string Name, Action<ReportWriter> Write, bool Isolated = false, bool External = false)
{
    /// <summary>
    /// A section printed as Markdown on standard output by another subcommand of this program, run in a
    /// process of its own: how benchmarks written elsewhere join the report with one line.
    /// </summary>
    public static Section Subcommand(string name) => new(name, w => w.Include(PerformanceReport.RunChild([name], TimeSpan.FromMinutes(15))), External: true);
}

/// <summary>
/// <c>report</c>: runs every benchmark beside its anchor in one run and writes docs/PERFORMANCE.md
/// (each figure, its anchor, the ratio, the budget, met or not, and the machine). Each section's name
/// also prints that section alone.
/// </summary>
internal static class PerformanceReport
{
    /// <summary>The report's sections, in order. A benchmark that prints its own section joins with one line.</summary>
    private static readonly Section[] sections =
    [
        new("frame-allocations", Sections.FrameAllocations),
        new("window-allocations", Sections.WindowAllocations, Isolated: true),
        new("linear-costs", Sections.LinearCosts),
        new("physics", Sections.Physics),
        new("drawing", Sections.Drawing, Isolated: true),
        new("developer-overlay", Sections.DeveloperOverlay),
        new("start-up", Sections.StartUp, Isolated: true),
        new("preferences", Sections.Preferences),
        Section.Subcommand("idle-cpu"),
        Section.Subcommand("ranking-load"),
    ];

    public const string DefaultOutput = "docs/PERFORMANCE.md";

    /// <summary>Handles the report's commands; false for anything else (left to BenchmarkDotNet).</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0) return false;
        if (args[0] == "report")
        {
            var output = args.Length >= 3 && args[1] == "--out" ? args[2] : Path.Combine(RepositoryRoot(), DefaultOutput);
            exitCode = WriteReport(output);
            return true;
        }
        if (args is [Sections.DeveloperFrameCommand, var mode])
        {
            exitCode = Sections.DeveloperFrame(mode);
            return true;
        }
        if (sections.FirstOrDefault(s => s.Name == args[0] && !s.External) is { } section)
        {
            section.Write(new ReportWriter(Console.Out));
            return true;
        }
        return false;
    }

    private static int WriteReport(string output)
    {
        var body = new StringBuilder();
        var verdicts = new List<(string Section, string Figure, bool Met)>();
        var started = Stopwatch.GetTimestamp();
        // Read before the first section: the ranking load keeps every core busy, and the averages
        // read after it would say so.
        var loadAtStart = LoadAverage();
        foreach (var section in sections)
        {
            Console.Error.WriteLine($"report: {section.Name}");
            using var text = new StringWriter();
            var writer = new ReportWriter(text);
            try
            {
                if (section.Isolated) writer.Include(RunChild([section.Name], TimeSpan.FromMinutes(10)));
                else section.Write(writer);
            }
            catch (Exception e)
            {
                writer.Text($"The {section.Name} benchmark failed: {e.GetType().Name}: {e.Message}");
            }
            writer.EndTable();
            body.Append(text);
            verdicts.AddRange(writer.Verdicts.Select(v => (section.Name, v.Figure, v.Met)));
        }

        var report = new StringBuilder();
        report.AppendLine("# Performance");
        report.AppendLine();
        report.AppendLine($"Written by `dotnet run -c Release --project bench/Glyphwarden.Bench -- report` on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, in {Stopwatch.GetElapsedTime(started).TotalMinutes:0.0} minutes. Each figure is measured beside its anchor in the same run (alternating batches, medians); the ratio is ours over the anchor.");
        report.AppendLine();
        report.AppendLine($"Machine: {Machine()}; load average {loadAtStart} when the report started.");
        report.AppendLine();
        var missed = verdicts.Where(v => !v.Met).ToList();
        report.AppendLine(missed.Count == 0
            ? $"All {verdicts.Count} budgets are met."
            : $"{verdicts.Count - missed.Count} of {verdicts.Count} budgets are met. Missed: {string.Join("; ", missed.Select(v => v.Figure))} (causes in their sections).");
        report.AppendLine();
        report.Append(body);
        var directory = Path.GetDirectoryName(Path.GetFullPath(output));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        File.WriteAllText(output, report.ToString());
        Console.Error.WriteLine($"report: wrote {output}");
        return 0;
    }

    /// <summary>The processor, cores, memory, system, runtime and display of this machine.</summary>
    internal static string Machine()
    {
        var cpu = "unknown processor";
        try
        {
            cpu = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal))?.Split(':', 2)[1].Trim() ?? cpu;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024.0 * 1024 * 1024);
        var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? $"display {d}" : "no display";
        return $"{cpu}, {Environment.ProcessorCount} cores, {memory:0} GiB, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, {display}";
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Runs this program again with <paramref name="args"/> and returns what it printed.</summary>
    internal static string RunChild(string[] args, TimeSpan limit)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var self = Environment.ProcessPath ?? "dotnet";
        start.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(PerformanceReport).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The benchmark process did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"'{string.Join(' ', args)}' did not finish in {limit.TotalMinutes} minutes.");
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"'{string.Join(' ', args)}' failed ({process.ExitCode}): {error.Result.Trim()}");
        return output;
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln"))) return dir.FullName;
        return Directory.GetCurrentDirectory();
    }
}
