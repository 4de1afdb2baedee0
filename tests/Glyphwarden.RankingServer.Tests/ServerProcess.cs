using System.Diagnostics;
using Glyphwarden.Testing;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The built server run as its own process, as an operator starts it.</summary>
internal sealed class ServerProcess : IDisposable
{
    private ServerProcess(Process process, Uri address, string databaseLine, string startOutput)
    {
        Process = process;
        Address = address;
        DatabaseLine = databaseLine;
        StartOutput = startOutput;
    }

    /// <summary>What the server wrote on standard output up to its "listening on" line.</summary>
    public string StartOutput { get; }

    public Process Process { get; }

    public Uri Address { get; }

    public string DatabaseLine { get; }

    /// <summary>Starts the built server in <paramref name="folder"/> and waits until it listens.</summary>
    public static Task<ServerProcess> Start(string folder, Dictionary<string, string>? environment, params string[] arguments) =>
        Start(StartInfo(folder, environment, arguments));

    /// <summary>Starts the built server as <see cref="Start(string, Dictionary{string, string}?, string[])"/> does, allowed to open <paramref name="files"/> files at most.</summary>
    public static Task<ServerProcess> StartWithOpenFileLimit(string folder, int files, params string[] arguments)
    {
        var start = StartInfo(folder, null, arguments);
        start.ArgumentList.Insert(0, start.FileName);
        start.ArgumentList.Insert(0, $"--nofile={files}:{files}");
        start.FileName = "prlimit";
        return Start(start);
    }

    private static async Task<ServerProcess> Start(ProcessStartInfo start)
    {
        var process = Process.Start(start)!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? databaseLine = null;
        var output = new System.Text.StringBuilder();
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                output.AppendLine(line);
                if (line.StartsWith("ranking database: ", StringComparison.Ordinal)) databaseLine = line;
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                    return new ServerProcess(process, new Uri(line["listening on ".Length..]), databaseLine!, output.ToString());
            }
        }
        catch (OperationCanceledException)
        {
        }
        process.Kill();
        throw new InvalidOperationException("the server did not start: " + await process.StandardError.ReadToEndAsync());
    }

    /// <summary>Runs the built server in <paramref name="folder"/> until it exits (it must within 30 s): exit code, standard output, standard error.</summary>
    public static async Task<(int Code, string Output, string Error)> Run(string folder, Dictionary<string, string>? environment, params string[] arguments)
    {
        using var process = Process.Start(StartInfo(folder, environment, arguments))!;
        // Both streams are read from before the wait: a process that fills an unread pipe blocks
        // and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new InvalidOperationException("the server did not exit: " + string.Join(' ', arguments));
        }
        return (process.ExitCode, await output, await error);
    }

    // The server's own environment, without the settings of the machine the tests run on.
    private static ProcessStartInfo StartInfo(string folder, Dictionary<string, string>? environment, string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glyphwarden.RankingServer.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment.Remove("GLYPHWARDEN_RANKING_DB");
        start.Environment.Remove("XDG_DATA_HOME");
        foreach (var (name, value) in environment ?? []) start.Environment[name] = value;
        DefaultSigint.Restore(start);
        return start;
    }

    public long ResidentBytes()
    {
        // Works on Linux only. The line gives the size in kB as its second field, so 2048 becomes
        // 2,097,152 bytes.
        var line = File.ReadLines($"/proc/{Process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        // Waiting for the end lets go of the database files before a test deletes its folder.
        Process.WaitForExit();
        Process.Dispose();
    }
}
