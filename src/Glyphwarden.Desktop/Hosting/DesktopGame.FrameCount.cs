using System.Diagnostics;
using System.Globalization;

namespace Glyphwarden.Desktop.Hosting;

// --frames N, with or without --screenshot FILE: the run ends once N frames are drawn.
internal sealed partial class DesktopGame
{
    /// <summary>When the first frame was drawn (UTC), for start-up measurements; null before.</summary>
    public DateTime? FirstFrameDrawnAt { get; private set; }

    /// <summary>The closing line of a run that ends on its frame count (the start-up benchmark reads it).</summary>
    public static string FramesRanLine(int frames, double firstFrameMilliseconds) =>
        string.Create(CultureInfo.InvariantCulture, $"Ran {frames} frames; the first was drawn {firstFrameMilliseconds:0.0} ms after the program started.");

    /// <summary>After a frame is drawn: once the frames asked for have run, saves the screenshot or tells how the start went, and ends the run.</summary>
    private void EndOnFrameCount(int width, int height)
    {
        if (options.Frames is not { } wanted || Frames < wanted) return;
        if (options.Screenshot is { } file)
        {
            try
            {
                drawer!.SaveScreenshot(file, width, height);
                log.Info($"Saved the picture of frame {Frames} to {file}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Fail($"The screenshot {file} cannot be written: {e.Message}");
                return;
            }
        }
        else log.Info(FramesRanLine(Frames, (FirstFrameDrawnAt!.Value - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalMilliseconds));
        Exit();
    }
}
