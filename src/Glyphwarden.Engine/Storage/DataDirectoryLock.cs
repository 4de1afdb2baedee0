namespace Glyphwarden.Engine;

/// <summary>
/// One player per data directory: an operating-system lock on the directory's lock file, held while
/// the game has its store open, so a second copy of the game on the same directory is refused
/// rather than interleaving its writes with the first one's. The lock goes with the process, so a
/// killed game never leaves it behind.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    // What a file held by another process gives: a sharing violation on Windows, flock's
    // EWOULDBLOCK (11 on Linux, 35 on macOS) elsewhere. A read-only disk gives other codes.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private static bool HeldElsewhere(IOException e) =>
        e.HResult is SharingViolation or LockViolation
        || (OperatingSystem.IsLinux() && e.HResult == 11)
        || ((OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()) && e.HResult == 35);

    private readonly FileStream? file;

    private DataDirectoryLock(FileStream? file) => this.file = file;

    /// <summary>Whether the lock is held (false where the directory cannot be written, so no file could be made).</summary>
    public bool Held => file != null;

    /// <summary>
    /// Takes the lock of <paramref name="paths"/>' directory. A directory in which no lock file can
    /// be made (read-only, or missing) gives a lock that holds nothing: the store there cannot be
    /// written by either copy.
    /// </summary>
    /// <exception cref="DataDirectoryInUseException">Another process holds the lock.</exception>
    public static DataDirectoryLock Take(DataPaths paths)
    {
        try
        {
            // FileShare.None is an exclusive lock of the file: flock on Linux and macOS, a sharing
            // mode on Windows; either way a second open fails while this one lives.
            return new DataDirectoryLock(new FileStream(paths.LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            // A folder that cannot be written: the store there is only read.
            return new DataDirectoryLock(null);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataDirectoryInUseException(paths.Directory, e);
        }
        catch (IOException)
        {
            return new DataDirectoryLock(null);
        }
    }

    public void Dispose() => file?.Dispose();
}

/// <summary>Another copy of the game holds the data directory.</summary>
public sealed class DataDirectoryInUseException(string directory, Exception inner)
    : IOException($"Another copy of Glyphwarden is playing from {directory}; close it first, or start this one with --data-dir and another folder.", inner)
{
    public string Directory { get; } = directory;
}
