namespace Glyphwarden.Engine;

/// <summary>
/// Where the game keeps its files: the data directory (<c>$XDG_DATA_HOME/glyphwarden/</c>, else
/// <c>~/.local/share/glyphwarden/</c>, or the directory given with <c>--data-dir</c>), the
/// preference store and the log file in it.
/// </summary>
public sealed class DataPaths
{
    public const string StoreFileName = "preferences.db";
    public const string LogFileName = "glyphwarden.log";
    public const string LockFileName = "glyphwarden.lock";

    public DataPaths(string directory) => Directory = Path.GetFullPath(directory);

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>The preference store's database file.</summary>
    public string StoreFile => Path.Combine(Directory, StoreFileName);

    /// <summary>The log file.</summary>
    public string LogFile => Path.Combine(Directory, LogFileName);

    /// <summary>The file whose lock says a game is playing from this directory (<see cref="DataDirectoryLock"/>).</summary>
    public string LockFile => Path.Combine(Directory, LockFileName);

    /// <summary>
    /// The data directory for <paramref name="overrideDirectory"/> when given, else from the
    /// environment (<paramref name="environment"/> reads a variable; the process's own by default).
    /// </summary>
    public static DataPaths Resolve(string? overrideDirectory = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrEmpty(overrideDirectory)) return new DataPaths(overrideDirectory);
        environment ??= Environment.GetEnvironmentVariable;
        // A relative XDG_DATA_HOME is invalid and is ignored, as the base directory rules say.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return new DataPaths(Path.Combine(xdg, "glyphwarden"));
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new DataPaths(Path.Combine(home, ".local", "share", "glyphwarden"));
    }

    public override string ToString() => Directory;
}
