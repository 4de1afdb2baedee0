using System.Runtime.InteropServices;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and SIGHUP ask the game to stop: the frame loop sees
/// <see cref="Requested"/> and ends the run as a closed window does, so the saves and the local
/// leaderboard are closed properly. The exit code is the shell's convention, 128 plus the signal's
/// number (130, 143, 129). A second signal, or a shutdown that has not finished in
/// <see cref="Grace"/>, ends the process at once.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>How long a clean shutdown may take before the process is ended regardless.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.8);

    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile int exitCode;
    private Timer? deadline;

    private StopSignals() { }

    /// <summary>Catches the stop signals until disposed.</summary>
    public static StopSignals Install()
    {
        var signals = new StopSignals();
        foreach (var (signal, number) in new[] { (PosixSignal.SIGINT, 2), (PosixSignal.SIGTERM, 15), (PosixSignal.SIGHUP, 1) })
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, context => signals.OnSignal(context, number)));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every system has every signal; the ones it has still work.
            }
        }
        return signals;
    }

    /// <summary>A signal has asked the game to stop.</summary>
    public bool Requested => exitCode != 0;

    /// <summary>The exit code for the signal that came (0 when none has).</summary>
    public int ExitCode => exitCode;

    /// <summary>Asks for a stop as a signal would (tests, and the window's own close).</summary>
    internal void Request(int signalNumber)
    {
        if (Interlocked.CompareExchange(ref exitCode, 128 + signalNumber, 0) != 0) return;
        var code = exitCode;
        deadline = new Timer(_ =>
        {
            Console.Error.WriteLine("The game did not stop in time and was ended.");
            Environment.Exit(code);
        }, null, Grace, Timeout.InfiniteTimeSpan);
    }

    private void OnSignal(PosixSignalContext context, int number)
    {
        // The first signal stops the game cleanly; a second one is not held back.
        if (Requested) return;
        context.Cancel = true;
        Request(number);
    }

    public void Dispose()
    {
        deadline?.Dispose();
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
