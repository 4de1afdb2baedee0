using System.Diagnostics;

namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// Holds the window to 60 frames a second by sleeping until each frame is due, whether or not
/// vertical sync holds the loop back (it does not under Xvfb, over remote desktops, or with sync
/// turned off by the driver). Frames are due on a fixed schedule, so a frame that wakes a little
/// late does not slow the next ones; one that falls more than a frame behind starts the schedule
/// anew rather than racing to catch up.
/// </summary>
internal sealed class FramePacer
{
    private readonly long period;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long due;

    public FramePacer(double framesPerSecond) => period = (long)(Stopwatch.Frequency / framesPerSecond);

    /// <summary>Sleeps until the next frame is due, then counts it as started.</summary>
    public void WaitForNextFrame()
    {
        var now = clock.ElapsedTicks;
        if (now < due)
        {
            // Whole milliseconds, rounded up: waking up to a millisecond late keeps the cores idle,
            // and the fixed schedule keeps the rate exact.
            var milliseconds = (int)Math.Ceiling((due - now) * 1000.0 / Stopwatch.Frequency);
            Thread.Sleep(milliseconds);
            due += period;
        }
        else
        {
            due = now - due > period ? now + period : due + period;
        }
    }
}
