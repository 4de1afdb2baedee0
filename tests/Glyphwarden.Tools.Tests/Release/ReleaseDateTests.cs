/*
 * Tests how the release date is found, from the git history or from an environment variable.
 * GitRepository turns a temporary folder into a repository, and each Commit writes one file and
 * records it at a given time, after which the test asks ReleaseDate.Of again. The second argument
 * of Of looks up environment variables, so the test decides what is set, whatever the machine has.
 */
using System.Diagnostics;
using Glyphwarden.Tools.Release;

namespace Glyphwarden.Tests.Release;

public class ReleaseDateTests
{
    [Fact]
    public void The_release_date_is_the_day_of_the_commit_that_set_the_version()
    {
        using var repo = new GitRepository();
        repo.Commit("Directory.Build.props", "<Project><PropertyGroup><Version>1.2.0</Version></PropertyGroup></Project>", "2024-05-06T10:00:00Z");
        repo.Commit("README.md", "later work", "2024-07-08T10:00:00Z");
        Assert.Equal("2024-05-06", ReleaseDate.Of(repo.Path, _ => null));
        repo.Commit("Directory.Build.props", "<Project><PropertyGroup><Version>1.3.0</Version></PropertyGroup></Project>", "2024-09-10T23:30:00Z");
        // 23:30 UTC is already the next day one time zone to the east, so a date shifted to such a
        // zone would fail here.
        Assert.Equal("2024-09-10", ReleaseDate.Of(repo.Path, _ => null));
        // A build from a source archive names its date the reproducible-builds way.
        Assert.Equal("2023-11-14", ReleaseDate.Of(repo.Path, n => n == "SOURCE_DATE_EPOCH" ? "1700000000" : null));
        var outside = Directory.CreateTempSubdirectory("glyphwarden-no-git-").FullName;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => ReleaseDate.Of(outside, _ => null));
            Assert.Contains("SOURCE_DATE_EPOCH", e.Message);
        }
        finally
        {
            Directory.Delete(outside);
        }
    }
}

/// <summary>A scratch git repository with commits made at given dates.</summary>
internal sealed class GitRepository : IDisposable
{
    public GitRepository()
    {
        Path = Directory.CreateTempSubdirectory("glyphwarden-git-").FullName;
        Git("init", "-q");
    }

    /// <summary>
    /// Hides System.IO.Path inside this class, hence the full name in Commit.
    /// </summary>
    public string Path { get; }

    public void Commit(string file, string text, string date)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, file), text);
        Git("add", file);
        // --date sets only the author's date; Run sets the committer's through the environment.
        // The -c options supply an identity, without which git can refuse to commit.
        Git("-c", "user.name=Test", "-c", "user.email=test@example.org", "commit", "-q", "-m", "change " + file, "--date", date);
        void Git(params string[] args) => Run(date, args);
    }

    private void Git(params string[] args) => Run(null, args);

    private void Run(string? date, string[] args)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = Path, UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (date != null) start.Environment["GIT_COMMITTER_DATE"] = date;
        using var process = Process.Start(start)!;
        // The error text is read in the background while standard output is drained, so neither
        // full pipe can block git.
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"git {string.Join(' ', args)}: {error.Result}");
    }

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
