using System.Diagnostics;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Hosting;

/// <summary>A plain kill or Ctrl+C ends a run, though the local leaderboard's server hears them too.</summary>
public class SignalTests
{
    [SkippableTheory]
    [InlineData("-TERM")]
    [InlineData("-INT")]
    public void A_headless_run_stops_on_a_signal_with_one_line(string signal)
    {
        Skip.If(signal == "-INT" && DefaultSigint.Problem is not null, DefaultSigint.Problem);
        using var dir = new TempDir();
        // A developer's run says when it has started (it watches the content); the frames go on and on.
        using var game = GameProcess.Start(["--data-dir", dir.Path, "--scene", "Room1", "--developer", "--headless", "--frames", "100000000"]);
        Assert.True(game.WaitForLine("Watching"), string.Join('\n', game.Lines));
        Thread.Sleep(300);
        using (var kill = Process.Start("kill", [signal, game.Id.ToString()])) kill.WaitForExit();
        Assert.True(game.WaitForLine("The run was stopped after", 15000), string.Join('\n', game.Lines));
    }
}
