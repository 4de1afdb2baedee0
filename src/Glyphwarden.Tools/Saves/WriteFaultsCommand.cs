/*
 * Tests whether the game's preference store can still be continued after a sudden death during a
 * write. The run first plays the replay uncut through Play, which wraps the game in strace and
 * returns its exit code, write count and last message. That count sets the kill points, which are
 * then played in parallel, and one shared StoreCheck judges the stores they leave. The uncut run
 * has to end well and pass the check before any kill is tried, since the later verdicts are
 * measured against it. The check-store command plays no replay and hands an existing directory to
 * the same check.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Tools.Saves;

/// <summary>
/// write-faults REPLAY: plays the replay headless once under strace to count the game's writes into
/// the preference store's write-ahead log, then once for every write K, killed with SIGKILL at that
/// write (strace's fault injection, which counts the writes of each thread apart: K=1 to 7 meet the
/// store's opening thread first, the rest the game's thread), each in a data directory of its own; every store left behind
/// must pass <see cref="StoreCheck"/> (the rules of a stored adventure, and a continue). check-store
/// DATA_DIR runs the same check on one data directory.
/// </summary>
public static class WriteFaultsCommand
{
    internal static Command Definition(TextWriter output, TextWriter errors)
    {
        var replay = new Argument<string>("REPLAY") { Description = "A replay that begins on the start screen (a new game), as content/replays/level1.txt" };
        var content = new Option<string?>("--content") { Description = "The content folder the replay plays (default: the game's)", HelpName = "DIR" };
        var game = new Option<string?>("--game") { Description = "The game to run: its glyphwarden.dll or executable (default: src/Glyphwarden.Desktop, built first)", HelpName = "PATH" };
        var jobs = ToolOptions.WholeNumber("--jobs", "Runs side by side (default: a quarter of the cores)", "a whole number of 1 or more", n => n >= 1);
        var every = ToolOptions.WholeNumber("--every", "Kill at every Nth write only (default 1: at every one)", "a whole number of 1 or more", n => n >= 1);
        var keep = new Option<string?>("--keep") { Description = "Keep the data directory of each kill under DIR (default: a scratch folder, removed)", HelpName = "DIR" };
        var command = new Command("write-faults", "Kill the game at each write of its store along a replay; check that every store left continues") { replay, content, game, jobs, every, keep };
        // Options left out arrive as null and get their defaults here. Integer division makes the
        // job count 4 on 16 cores but 0 on 2, which Math.Max lifts to 1.
        command.SetAction(result => Run(result.GetValue(replay)!, result.GetValue(content), result.GetValue(game), result.GetValue(jobs) ?? Math.Max(1, Environment.ProcessorCount / 4),
            result.GetValue(every) ?? 1, result.GetValue(keep), output, errors));
        return command;
    }

    /// <summary>
    /// Broken rules go to the error writer and the summary to the output. The exit code is 0 for a
    /// sound store, 1 for a broken one and BadUsage when there is no store file.
    /// </summary>
    internal static Command CheckDefinition(TextWriter output, TextWriter errors)
    {
        var data = new Argument<string>("DATA_DIR") { Description = "A data directory holding preferences.db" };
        var content = new Option<string?>("--content") { Description = "The content folder its adventure was played in (default: the game's)", HelpName = "DIR" };
        var command = new Command("check-store", "Check a data directory's stored adventure: its rules, and a continue") { data, content };
        command.SetAction(result =>
        {
            var dir = result.GetValue(data)!;
            // Tested before StoreCheck opens the path, so a mistyped directory is reported as bad
            // usage and not as a finding about a store.
            if (!File.Exists(new DataPaths(dir).StoreFile))
            {
                errors.WriteLine($"check-store: {dir} holds no {DataPaths.StoreFileName}.");
                return Program.BadUsage;
            }
            // The check takes its persisted objects and room numbers from this content, so it must
            // be the content the adventure was played in.
            var check = new StoreCheck(ContentRoot(result.GetValue(content)));
            var found = check.Check(dir);
            foreach (var line in found.Broken) errors.WriteLine($"check-store: {line}");
            output.WriteLine($"check-store: {StoreCheck.Describe(found)}, {(found.Broken.Count == 0 ? "keeps every rule and continues" : $"{found.Broken.Count} problem(s)")}.");
            return found.Broken.Count == 0 ? 0 : 1;
        });
        return command;
    }

    private static string ContentRoot(string? content) => content != null ? Path.GetFullPath(content) : GameContent.FindContentRoot();

    /// <summary>
    /// Returns BadUsage for a missing replay, 1 when a tool, the build, the uncut run or a kill
    /// point fails, and 0 otherwise. The checks that need no scratch folder come first, so their
    /// early returns leave nothing to remove.
    /// </summary>
    private static int Run(string replay, string? content, string? game, int jobs, int every, string? keep, TextWriter output, TextWriter errors)
    {
        if (!File.Exists(replay))
        {
            errors.WriteLine($"write-faults: there is no replay {replay}.");
            return Program.BadUsage;
        }
        if (OnPath("strace") is not { } strace)
        {
            errors.WriteLine("write-faults: strace is not installed (Debian's strace package).");
            return 1;
        }
        // The same root goes to the game and to StoreCheck, so a store is judged by the content
        // that produced it.
        var root = ContentRoot(content);
        var command = game != null ? GameCommand(Path.GetFullPath(game)) : BuildGame(errors);
        if (command == null) return 1;

        // The GUID gives simultaneous invocations separate scratch folders. Whether keep is null
        // also decides, further down, if anything is deleted.
        var scratch = keep != null ? Path.GetFullPath(keep) : Path.Combine(Path.GetTempPath(), $"glyphwarden-write-faults-{Guid.NewGuid():N}");
        Directory.CreateDirectory(scratch);
        try
        {
            var check = new StoreCheck(root);
            var whole = Path.Combine(scratch, "whole");
            var (code, writes, said) = Play(strace, command, Path.GetFullPath(replay), root, whole, killAt: null);
            if (code != 0)
            {
                errors.WriteLine($"write-faults: the uncut run ended with {code}: {said}");
                return 1;
            }
            // A continue during the check can write into this store. The kill runs are unaffected,
            // because they start in data directories of their own.
            var uncut = check.Check(whole);
            output.WriteLine($"write-faults: the uncut run made {writes} writes into the store's log ({StoreCheck.Describe(uncut)}); {check.Objects} persisted objects in the rooms.");
            if (uncut.Broken.Count > 0)
            {
                foreach (var line in uncut.Broken) errors.WriteLine($"write-faults: the uncut run: {line}");
                return 1;
            }

            // The first write is included whatever the step: 10 writes with a step of 4 give 1, 4
            // and 8. The upper end is the count of the busiest thread, so threads making 3 and 40
            // writes give points up to 40. With no writes the list is empty.
            var points = Enumerable.Range(1, writes).Where(k => k % every == 0 || k == 1).ToList();
            var failures = new List<string>();
            var states = new HashSet<string>();
            var passed = 0;
            // The body runs on several threads at once. The counter, the failures and the states
            // are changed only under the lock on states, and the progress lines are written under
            // a lock on output.
            Parallel.ForEach(points, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
            {
                // Padding to five digits, as in kill-00007, keeps kept directories in numeric
                // order when sorted by name.
                var data = Path.Combine(scratch, "kill-" + k.ToString("D5", CultureInfo.InvariantCulture));
                var (ended, _, text) = Play(strace, command, Path.GetFullPath(replay), root, data, k);
                string verdict;
                // strace passes on how the game ended, so a killed run has a nonzero code. Code 0
                // means write K was never reached, which is counted as a failure below because
                // that point went untested.
                if (ended == 0)
                    verdict = "not killed (the run made fewer writes than the uncut one)";
                else if (!File.Exists(new DataPaths(data).StoreFile))
                    verdict = "no store yet";
                else
                {
                    // With --keep, the directory left afterwards holds the store as this check
                    // leaves it, including what a continue wrote.
                    var found = check.Check(data);
                    verdict = found.Broken.Count == 0 ? StoreCheck.Describe(found) : string.Join("; ", found.Broken);
                    lock (states)
                    {
                        if (found.Broken.Count == 0) passed++;
                        else failures.Add($"kill at write {k}: {verdict}");
                        states.Add(StoreCheck.Describe(found));
                    }
                }
                if (ended == 0) lock (states) failures.Add($"kill at write {k}: {verdict} {text}");
                // Deleting here, not just at the end, keeps disk use near the number of parallel
                // jobs instead of growing with the kill points.
                if (keep == null) TryDelete(data);
                lock (output) output.WriteLine($"write-faults: kill at write {k}: {verdict}");
            });
            // Parallel runs finish in varying order, so the failures are sorted for a stable
            // report. The order is textual: write 10 comes before write 2.
            foreach (var failure in failures.Order(StringComparer.Ordinal)) errors.WriteLine("write-faults: " + failure);
            // Passed and failed can add up to less than the kill points, since a run killed before
            // the store file existed counts as neither.
            output.WriteLine($"write-faults: {points.Count} kill points, {passed} stores checked and passed, {failures.Count} failed; {states.Count} distinct stored states.");
            return failures.Count == 0 ? 0 : 1;
        }
        finally
        {
            // Also runs after the early returns and exceptions inside the try block.
            if (keep == null) TryDelete(scratch);
        }
    }

    /// <summary>
    /// One headless run of the replay in <paramref name="data"/> under strace, killed at write
    /// <paramref name="killAt"/> of the store's log when given: the exit code, the writes strace saw
    /// and what the game printed last.
    /// </summary>
    private static (int Code, int Writes, string Said) Play(string strace, string[] game, string replay, string content, string data, int? killAt)
    {
        Directory.CreateDirectory(data);
        // The trace lies beside the data directory, not in it, as kill-00007.strace for
        // kill-00007. The game's directory stays free of it and parallel runs don't share one.
        var trace = Path.Combine(data, "..", Path.GetFileName(data) + ".strace");
        var start = new ProcessStartInfo(strace) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The strace options must precede the game's command, because strace takes what follows as
        // the program and its arguments. -P narrows both the trace and the injected kill to the
        // write-ahead log, -f follows the threads and puts an id at the start of a trace line,
        // which the count below groups by, and -o keeps the trace out of the error stream.
        string[] args =
        [
            "-f", "-qq", "-o", trace, "-P", new DataPaths(data).StoreFile + "-wal", "-e", "trace=pwrite64",
            .. killAt is { } k ? new[] { "-e", $"inject=pwrite64:signal=SIGKILL:when={k.ToString(CultureInfo.InvariantCulture)}" } : [],
            .. game,
            "--headless", "--replay", replay, "--content", content, "--data-dir", data,
            // No local leaderboard: the run is about the store.
            "--ranking-v1", "http://127.0.0.1:9", "--ranking-v2", "http://127.0.0.1:9",
        ];
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("strace did not start");
        // Both pipes are drained while the process runs, even though the standard output is
        // discarded. A full pipe would block the game, and WaitForExit would not return.
        var said = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        process.WaitForExit();
        // strace counts the writes of each thread on its own (the store's opening thread makes the
        // first few, the game's thread the rest), and so does its when=K.
        var writes = File.Exists(trace)
            ? File.ReadLines(trace).Where(l => l.Contains("pwrite64(", StringComparison.Ordinal)).GroupBy(l => l.Split(' ', 2)[0]).Select(g => g.Count()).DefaultIfEmpty(0).Max()
            : 0;
        TryDelete(trace);
        var lines = said.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return (process.ExitCode, writes, lines.Length > 0 ? lines[^1] : "");
    }

    /// <summary>
    /// A .dll needs the dotnet host: the one running this tool if the process is dotnet itself,
    /// otherwise whichever dotnet is on the PATH. Another path is run directly.
    /// </summary>
    private static string[] GameCommand(string game) =>
        game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? [Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet", game] : [game];

    /// <summary>
    /// Returns null once the reason has been written to errors, so the caller only has to stop.
    /// </summary>
    private static string[]? BuildGame(TextWriter errors)
    {
        string? project = null;
        // Climbs from the default content folder, not the one given with --content, until a parent
        // holds the project or the file system root is passed.
        for (var dir = new DirectoryInfo(GameContent.FindContentRoot()); dir != null && project == null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Glyphwarden.Desktop", "Glyphwarden.Desktop.csproj");
            if (File.Exists(candidate)) project = candidate;
        }
        if (project == null)
        {
            errors.WriteLine("write-faults: src/Glyphwarden.Desktop was not found; give the game with --game PATH.");
            return null;
        }
        // A fixed folder outside the scratch one, so the build stays in place after the command
        // ends and the next run builds into it again.
        var output = Path.Combine(Path.GetTempPath(), "glyphwarden-write-faults-game");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { "build", project, "-nologo", "-v", "q", "-o", output }) start.ArgumentList.Add(a);
        using var build = Process.Start(start)!;
        // Read to the end before waiting, or a long build log could fill the pipe and stall the
        // build.
        var said = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0)
        {
            errors.WriteLine($"write-faults: the game does not build: {said}");
            return null;
        }
        return GameCommand(Path.Combine(output, "glyphwarden.dll"));
    }

    /// <summary>
    /// Takes a file or a directory, and a missing file is no error. Failures to delete are
    /// swallowed so that cleanup, which also runs in a finally block, can't replace the command's
    /// result.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none. Empty entries are skipped,
    /// since combining one with the name would look in the current folder.
    /// </summary>
    private static string? OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
