using System.Diagnostics;
using Glyphwarden.Testing;

namespace Glyphwarden.Tests.RankingServer;

/// <summary>The built server run as its own process, as an operator starts it.</summary>
internal sealed class ServerProcess : IDisposable
{
    private ServerProcess(Process process, Uri address, string databaseLine)
    {
        Process = process;
        Address = address;
        DatabaseLine = databaseLine;
    }

    public Process Process { get; }

    public Uri Address { get; }

    public string DatabaseLine { get; }

    /// <summary>Starts the built server in <paramref name="folder"/> and waits until it listens.</summary>
    public static async Task<ServerProcess> Start(string folder, Dictionary<string, string>? environment, params string[] arguments)
    {
        var process = Process.Start(StartInfo(folder, environment, arguments))!;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        string? databaseLine = null;
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (line.StartsWith("ranking database: ", StringComparison.Ordinal)) databaseLine = line;
                if (line.StartsWith("listening on ", StringComparison.Ordinal))
                    return new ServerProcess(process, new Uri(line["listening on ".Length..]), databaseLine!);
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
        var line = File.ReadLines($"/proc/{Process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    public void Dispose()
    {
        if (!Process.HasExited) Process.Kill();
        Process.WaitForExit();
        Process.Dispose();
    }
}
