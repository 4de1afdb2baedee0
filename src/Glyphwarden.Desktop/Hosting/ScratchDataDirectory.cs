namespace Glyphwarden.Desktop.Hosting;

/// <summary>
/// The data directory of a run that must leave the player's saves alone (a replay, the room
/// pictures) when no <c>--data-dir</c> names one: a fresh folder under the system's temporary
/// directory, removed with everything in it when the run ends.
/// </summary>
internal sealed class ScratchDataDirectory : IDisposable
{
    private ScratchDataDirectory(string path)
    {
        Path = path;
        // A run ended at once (a second Ctrl+C, a shutdown past its grace) still removes it.
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public string Path { get; }

    /// <summary>Whether the run needs one: a replay or the room pictures, without --data-dir.</summary>
    public static bool Wanted(LaunchOptions options) => options.DataDir == null && (options.Replay != null || options.RoomPictures != null);

    /// <exception cref="StartupException">No folder can be made under the temporary directory.</exception>
    public static ScratchDataDirectory Create()
    {
        try
        {
            return new ScratchDataDirectory(Directory.CreateTempSubdirectory("glyphwarden-run-").FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"No data directory for this run could be made under {System.IO.Path.GetTempPath()} ({e.Message}); give one with --data-dir DIR.");
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Dispose();

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        if (!Directory.Exists(Path)) return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The run's data directory {Path} could not be removed: {e.Message}");
        }
    }
}
