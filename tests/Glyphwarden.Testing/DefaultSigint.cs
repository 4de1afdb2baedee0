using System.Diagnostics;

namespace Glyphwarden.Testing;

/// <summary>
/// A program started by a process that ignores SIGINT (the tests run as a background job of a
/// non-interactive shell) inherits the ignoring, and would never hear a Ctrl+C. The programs the
/// tests stop with SIGINT are started through <c>env --default-signal=INT</c>, which restores the
/// default before the program runs.
/// </summary>
public static class DefaultSigint
{
    private const string Env = "/usr/bin/env";

    /// <summary>Whether this process ignores SIGINT (bit 2 of the ignored-signal mask in /proc/self/status).</summary>
    public static bool IgnoredHere
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return false;
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
            return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << 1)) != 0;
        }
    }

    private static readonly Lazy<bool> EnvRestores = new(() =>
    {
        if (!File.Exists(Env)) return false;
        var check = new ProcessStartInfo(Env) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "--default-signal=INT", "true" }) check.ArgumentList.Add(a);
        using var process = Process.Start(check)!;
        process.WaitForExit();
        return process.ExitCode == 0;
    });

    /// <summary>Why a program started here would not hear SIGINT, as the line to skip a test with; null when it would.</summary>
    public static string? Problem => IgnoredHere && !EnvRestores.Value
        ? "This test run ignores SIGINT (it was started in the background) and /usr/bin/env has no --default-signal (coreutils 8.31 or newer) to restore it for the programs it starts."
        : null;

    /// <summary>Makes <paramref name="start"/> run its program with SIGINT at its default, when this process ignores it and it can be restored.</summary>
    public static void Restore(ProcessStartInfo start)
    {
        if (!IgnoredHere || !EnvRestores.Value) return;
        var args = start.ArgumentList.ToList();
        start.ArgumentList.Clear();
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add(start.FileName);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.FileName = Env;
    }
}
