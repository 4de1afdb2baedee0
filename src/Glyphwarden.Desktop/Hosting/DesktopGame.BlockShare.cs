namespace Glyphwarden.Desktop.Hosting;

// --block-share: a frame of the replay measured every second, told when the replay ends. A frame
// while the room fade darkens the screen is a passage between rooms, not a room's look: the sample
// waits for the first frame after it.
internal sealed partial class DesktopGame
{
    private const int SampleFrames = 60;
    private readonly BlockShareReport? samples;
    private int nextSample = SampleFrames;

    private void SampleBlockShare(GameSession session, int width, int height)
    {
        if (samples == null || Frames < nextSample) return;
        var runtime = session.Runtime;
        if (runtime.FindComponent<Glyphwarden.Adventure.RoomFade>() is { Alpha: > 0 }) return;
        nextSample = Frames + SampleFrames - Frames % SampleFrames;
        var dark = runtime.FindObject(Glyphwarden.Adventure.GameplayManager.DarknessName) != null;
        samples.Add($"frame {Frames} ({runtime.ActiveScene.Name})", drawer!.ReadScreen(width, height), width, height, dark, log);
    }
}
