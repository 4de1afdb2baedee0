using System.Diagnostics;
using System.Globalization;

namespace Glyphwarden.Tools.Release;

/// <summary>
/// The date a release carries in its metadata: the day of the commit that set its version, so
/// every build of one version says the same. <c>SOURCE_DATE_EPOCH</c>, when set, comes first (the
/// reproducible-builds convention, for a build from a source archive without the history).
/// </summary>
public static class ReleaseDate
{
    /// <summary>The release date as yyyy-MM-dd.</summary>
    /// <exception cref="InvalidOperationException">Neither SOURCE_DATE_EPOCH nor the repository's history gives one.</exception>
    public static string Of(string repo, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (environment("SOURCE_DATE_EPOCH") is { Length: > 0 } epoch)
        {
            if (!long.TryParse(epoch, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds))
                throw new InvalidOperationException($"SOURCE_DATE_EPOCH must be whole seconds since 1970, not '{epoch}'.");
            return DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        }
        // The last commit that changed the version line; in a history too shallow to hold it, the newest commit.
        var date = Git(repo, "log", "-1", "--format=%cs", "-G", "<Version>", "--", "Directory.Build.props")
            ?? Git(repo, "log", "-1", "--format=%cs");
        return date ?? throw new InvalidOperationException($"The release date cannot be read from the history of {repo} (no git, or not a repository); set SOURCE_DATE_EPOCH.");
    }

    private static string? Git(string repo, params string[] args)
    {
        var start = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-C");
        start.ArgumentList.Add(repo);
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEnd();
            process.WaitForExit();
            var date = output.Result.Trim();
            return process.ExitCode == 0 && DateOnly.TryParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _) ? date : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
