namespace Glyphwarden.Desktop.Hosting;

// --block-share: a frame of the replay measured every second, told when the replay ends.
internal sealed partial class DesktopGame
{
    private const int SampleFrames = 60;
    private readonly BlockShareReport? samples;

    private void SampleBlockShare(GameSession session, int width, int height)
    {
        if (samples == null || Frames % SampleFrames != 0) return;
        var runtime = session.Runtime;
        var dark = runtime.FindObject(Glyphwarden.Adventure.GameplayManager.DarknessName) != null;
        samples.Add($"frame {Frames} ({runtime.ActiveScene.Name})", drawer!.ReadScreen(width, height), width, height, dark, log);
    }
}
