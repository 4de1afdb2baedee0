using System.Globalization;
using System.Text;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Desktop.Replays;

/// <summary>
/// Writes what the player does as a replay: each input as the replay command that gives it, at the
/// frame it reached the game, with the waits between them in whole frames, and an
/// <c>expect scene</c> line (and, in an adventure, <c>expect score</c>) whenever another scene starts. Frames are counted as a
/// <see cref="ReplayPlayer"/> counts them, so the file played back feeds every command before the
/// same frame and ends in the same state. A recorded run must run at the replay's fixed frame time.
/// </summary>
internal sealed class ReplayRecorder : IDisposable
{
    private readonly Runtime runtime;
    private readonly StreamWriter writer;
    private readonly List<string> coming = new();
    private readonly StringBuilder typed = new();
    private bool started;
    private long frame;
    private long allFrames;
    private long writtenFrame;
    private double written;
    private string scene = "";
    private bool finished;

    /// <param name="start">The replay's first line when the run began in a room; null for the start screen.</param>
    /// <exception cref="ReplayException">The file cannot be written.</exception>
    public ReplayRecorder(string path, Runtime runtime, string? start, string? note = null)
    {
        this.runtime = runtime;
        Name = Path.GetFileName(path);
        try
        {
            writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ReplayException($"The recording {path} cannot be written: {e.Message}");
        }
        writer.WriteLine($"# Recorded by playing. Play it back with --replay {Name}{note}.");
        if (start != null) writer.WriteLine(start);
        writer.Flush();
        runtime.Ui.PointerActed += OnPointer;
    }

    /// <summary>The file's name, for messages.</summary>
    public string Name { get; }

    /// <summary>Call before the devices are read into the coming frame.</summary>
    public void BeforeFrame()
    {
        if (!started)
        {
            if (!ReplayPlayer.HasStarted(runtime)) return;
            started = true;
        }
        if (runtime.ActiveScene.Name != scene)
        {
            scene = runtime.ActiveScene.Name;
            Note("expect scene " + scene);
            NoteScore();
        }
    }

    /// <summary>An input that reaches the coming frame (or, during a frame, the running one).</summary>
    public void Note(string command) => coming.Add(command);

    /// <summary>Text typed for the coming frame.</summary>
    public void Typed(string text) => typed.Append(text);

    /// <summary>Call after each frame has run: what reached it is written with the wait before it.</summary>
    public void AfterFrame()
    {
        FlushTyped();
        if (coming.Count > 0)
        {
            WaitUntil(frame);
            foreach (var line in coming) writer.WriteLine(line);
            coming.Clear();
            writer.Flush();
        }
        if (started) frame++;
        allFrames++;
    }

    /// <summary>
    /// Ends the file where the last frame ended, with a check of the scene; input that reached no
    /// frame is left out. Returns the closing line, with the digest its replay ends with.
    /// </summary>
    public string Finish()
    {
        if (!finished)
        {
            finished = true;
            runtime.Ui.PointerActed -= OnPointer;
            coming.Clear();
            WaitUntil(frame);
            coming.Add("expect scene " + runtime.ActiveScene.Name);
            NoteScore();
            foreach (var line in coming) writer.WriteLine(line);
            coming.Clear();
            writer.Flush();
        }
        return $"The recording {Name} has ended after {allFrames} frames (state {runtime.StateDigest():x16}).";
    }

    /// <summary>The score so far, when an adventure runs: a check that the route collected what it did.</summary>
    private void NoteScore()
    {
        if (runtime.FindComponent<GameManager>() is { } adventure)
            Note("expect score " + adventure.Score.ToString(CultureInfo.InvariantCulture));
    }

    private void OnPointer(Component widget, PointerAction action)
    {
        var name = widget.GameObject.Name;
        var direction = Array.FindIndex(ReplayScript.Directions, d => string.Equals(d, name, StringComparison.OrdinalIgnoreCase));
        switch (action)
        {
            // The on-screen controls are held; other buttons are clicked.
            case PointerAction.Pressed when direction >= 0:
                Note("press " + ReplayScript.Directions[direction]);
                break;
            case PointerAction.Released when direction >= 0:
                Note("release " + ReplayScript.Directions[direction]);
                break;
            case PointerAction.Pressed when name == GameControls.JumpControl:
                Note("jump");
                break;
            case PointerAction.Clicked when direction < 0 && name != GameControls.JumpControl:
            case PointerAction.Focused:
                Note("click " + name);
                break;
        }
    }

    private void FlushTyped()
    {
        if (typed.Length == 0) return;
        var text = typed.ToString();
        typed.Clear();
        // Text with no field to take it (Space as a jump) reaches nothing, in the replay neither.
        if (runtime.Ui.Focused == null) return;
        // A replay line ends at '#' and loses the spaces at its ends.
        if (text.Contains('#') || text.Trim() != text)
            runtime.Log.Error($"The recording {Name} cannot hold the typed text \"{text}\" (a '#' or a space at its end); type it into the file by hand.");
        else coming.Add("type " + text);
    }

    /// <summary>
    /// Writes the wait from the last written frame to <paramref name="target"/>, rounded to the
    /// frame: the fewest decimals whose sum of waits, read as a replay reads them, stays on the frame.
    /// </summary>
    private void WaitUntil(long target)
    {
        if (target <= writtenFrame) return;
        var time = target * (double)HeadlessRunner.FrameTime;
        var wait = time - written;
        for (var digits = 2; ; digits++)
        {
            var rounded = Math.Round(wait, digits);
            var after = written + (float)rounded;
            if (Math.Abs(after - time) <= 2e-7 || digits >= 9)
            {
                writer.WriteLine("wait " + rounded.ToString("0.#########", CultureInfo.InvariantCulture));
                written = after;
                writtenFrame = target;
                return;
            }
        }
    }

    public void Dispose()
    {
        runtime.Ui.PointerActed -= OnPointer;
        writer.Dispose();
    }
}
