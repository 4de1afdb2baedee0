using Glyphwarden.Desktop.Input;
using Glyphwarden.Desktop.Replays;

namespace Glyphwarden.Desktop.Hosting;

// --record: what the player presses is written as a replay.
internal sealed partial class DesktopGame
{
    private ReplayRecorder? recorder;
    private bool backspaceTold;

    /// <summary>Starts the recording the options ask for; false when its file cannot be written (the run ends).</summary>
    private bool StartRecording(GameSession session, DeviceInput devices)
    {
        if (options.Record is not { } file) return true;
        // Played back, a recording begun in a room begins there by its start line; another
        // scene given with --scene has to be given again.
        var start = session.BeganIn is { } room ? $"start {room.Scene}" : null;
        var note = start == null && options.Scene != null ? $" --scene {options.Scene}" : "";
        try
        {
            recorder = new ReplayRecorder(file, session.Runtime, start, note);
        }
        catch (ReplayException e)
        {
            Fail(e.Message);
            return false;
        }
        devices.Recorded = recorder.Note;
        log.Info($"Recording what is pressed to {file}.");
        return true;
    }

    /// <summary>A backspace cannot be recorded: said once, when the first is typed.</summary>
    private void RecordBackspace()
    {
        if (recorder == null || backspaceTold) return;
        backspaceTold = true;
        log.Error($"The recording {recorder.Name} cannot hold a backspace: a replay only types text. Mend the typed line by hand.");
    }

    private void FinishRecording()
    {
        if (recorder == null) return;
        log.Info(recorder.Finish());
        recorder.Dispose();
        recorder = null;
    }
}
