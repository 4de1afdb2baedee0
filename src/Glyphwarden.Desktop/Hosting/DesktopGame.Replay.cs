using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;
using Microsoft.Xna.Framework.Input;

namespace Glyphwarden.Desktop.Hosting;

// --replay: each frame's input comes from the replay instead of the devices.
internal sealed partial class DesktopGame
{
    private bool lastF11;

    /// <summary>Feeds the replay's input of the coming frame; false when the run ends here (the replay is over or failed).</summary>
    private bool FeedReplay(ReplayPlayer replay)
    {
        try
        {
            replay.BeforeFrame(HeadlessRunner.FrameTime);
        }
        catch (ReplayException e)
        {
            Fail(e.Message);
            return false;
        }
        if (replay.Finished)
        {
            samples?.Close(log);
            log.Info(replay.FinishedLine(Frames));
            Exit();
            return false;
        }
        // The window's own keys still work while a replay plays.
        var keyboard = Keyboard.GetState();
        if (keyboard.IsKeyDown(Keys.F11) && !lastF11) ToggleFullscreen();
        lastF11 = keyboard.IsKeyDown(Keys.F11);
        return true;
    }
}
