using Glyphwarden.Desktop.Audio;
using Glyphwarden.Desktop.Checks;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Replays;
using Glyphwarden.Engine;

namespace Glyphwarden.Desktop.Hosting;

// The window's start: what needs no window is made ready on a thread of its own while the display opens.
internal sealed partial class DesktopGame
{
    /// <summary>What the start makes ready on a thread of its own while the display opens.</summary>
    private sealed record Preparation(GameSession.Prepared Session, FontBook Fonts, LateAudioBackend? Audio, List<DecodedImage> Pictures);

    /// <summary>
    /// Opens the game's window. The session's start (the data directory, the preferences, the
    /// content, a first build of the first scene, the font) runs meanwhile on a thread of its own,
    /// since none of it needs the window; the first frame waits for it. The sound device is looked
    /// for once the first frame is drawn (<see cref="LateAudioBackend"/>).
    /// </summary>
    /// <exception cref="Exception">The window cannot be opened (no display); what was started is closed again.</exception>
    public static DesktopGame Open(LaunchOptions options, ReplayScript? script, Log log, StopSignals? signals = null)
    {
        var preparing = Task.Factory.StartNew(() =>
        {
            LateAudioBackend? audio = null;
            var session = GameSession.Prepare(options, script, (root, output) => audio = new LateAudioBackend(() => CreateAudio(root, output)), log, buildAhead: true);
            return new Preparation(session, new FontBook(session.ContentRoot, log), audio, DecodeAhead(session));
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            return new DesktopGame(options, script, log, signals, preparing);
        }
        catch
        {
            Abandon(preparing);
            throw;
        }
    }

    /// <summary>The first scene's pictures, decoded while the window opens; one that fails is left for the texture cache to report.</summary>
    private static List<DecodedImage> DecodeAhead(GameSession.Prepared session)
    {
        var images = new List<DecodedImage>();
        foreach (var path in session.FirstPictures)
        {
            try
            {
                images.Add(DecodedImage.Read(path, Path.Combine(session.ContentRoot, path)));
            }
            catch (Exception)
            {
                // Loaded again on first use, where the failure is logged as for any picture.
            }
        }
        return images;
    }

    /// <summary>Closes what a start made ready for a window that never ran.</summary>
    private static void Abandon(Task<Preparation> preparing)
    {
        try
        {
            var ready = preparing.GetAwaiter().GetResult();
            ready.Fonts.Dispose();
            ready.Session.Dispose();
        }
        catch (Exception)
        {
            // A start that failed closed what it had opened.
        }
    }

    private static IAudioBackend? CreateAudio(string contentRoot, Log log)
    {
        var backend = MonoGameAudioBackend.TryCreate(contentRoot, log);
        backend?.AddGenerated(CheckScenes.TonePath, CheckScenes.Tone(), 22050);
        return backend;
    }
}
