namespace Glyphwarden.Engine;

/// <summary>Severity of one log line.</summary>
public enum LogLevel { Plain, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The diagnostic log: plain and error lines, written as given (no prefix of ours), to standard
/// error, to an optional file and to any number of listeners (tests capture lines through one).
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<Action<LogLine>> listeners = new();
    private readonly List<LogLine> captured = new();
    private readonly object gate = new();
    private TextWriter? file;

    /// <summary>Whether lines also go to standard error.</summary>
    public bool WriteToStandardError { get; set; } = true;

    /// <summary>Whether lines are kept in <see cref="Lines"/> (on in tests).</summary>
    public bool Capture { get; set; }

    /// <summary>Lines kept since capture was switched on.</summary>
    public IReadOnlyList<LogLine> Lines { get { lock (gate) return captured.ToArray(); } }

    /// <summary>Texts of the captured lines, for short assertions.</summary>
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>Texts of the captured error lines.</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Also appends every line to the file at <paramref name="path"/>.</summary>
    public void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (gate)
            {
                file?.Dispose();
                file = new StreamWriter(stream) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"The log file {path} cannot be opened: {e.Message}");
        }
    }

    public void AddListener(Action<LogLine> listener) { lock (gate) listeners.Add(listener); }

    public void RemoveListener(Action<LogLine> listener) { lock (gate) listeners.Remove(listener); }

    public void Info(string text) => Write(new LogLine(LogLevel.Plain, text));

    public void Error(string text) => Write(new LogLine(LogLevel.Error, text));

    public void ClearCaptured() { lock (gate) captured.Clear(); }

    private void Write(LogLine line)
    {
        Action<LogLine>[] targets;
        lock (gate)
        {
            if (Capture) captured.Add(line);
            if (file != null)
            {
                try
                {
                    file.WriteLine(line.Text);
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException)
                {
                    // A full disk: the file stops taking lines (said once, on standard error), the rest goes on.
                    CloseFile();
                    if (WriteToStandardError) TryStandardError($"The log file stopped taking lines: {e.Message}");
                }
            }
            targets = listeners.Count == 0 ? Array.Empty<Action<LogLine>>() : listeners.ToArray();
        }
        if (WriteToStandardError) TryStandardError(line.Text);
        foreach (var target in targets)
        {
            // A listener that fails must not turn a log line into a crash.
            try { target(line); }
            catch (Exception) { }
        }
    }

    private static void TryStandardError(string text)
    {
        try { Console.Error.WriteLine(text); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Closes the file; what it could not take (a full disk) is dropped, never thrown.</summary>
    private void CloseFile()
    {
        var closing = file;
        file = null;
        if (closing == null) return;
        try
        {
            closing.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The lines left in its buffer cannot be written anywhere.
        }
    }

    public void Dispose()
    {
        lock (gate) CloseFile();
    }
}
