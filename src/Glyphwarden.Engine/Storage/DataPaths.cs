namespace Glyphwarden.Engine;

/// <summary>The operating systems whose rules place the data directory.</summary>
public enum DataPlatform
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// Where the game keeps its files: the data directory (each system's place for an application's
/// own data, see <see cref="DefaultDirectory"/>, or the directory given with <c>--data-dir</c>), the
/// preference store and the log file in it.
/// </summary>
public sealed class DataPaths
{
    public const string StoreFileName = "preferences.db";
    public const string LogFileName = "glyphwarden.log";
    public const string LockFileName = "glyphwarden.lock";
    public const string FolderName = "glyphwarden";

    public DataPaths(string directory) => Directory = Path.GetFullPath(directory);

    /// <summary>The data directory.</summary>
    public string Directory { get; }

    /// <summary>The preference store's database file.</summary>
    public string StoreFile => Path.Combine(Directory, StoreFileName);

    /// <summary>The log file.</summary>
    public string LogFile => Path.Combine(Directory, LogFileName);

    /// <summary>The file whose lock says a game is playing from this directory (<see cref="DataDirectoryLock"/>).</summary>
    public string LockFile => Path.Combine(Directory, LockFileName);

    /// <summary>The system this process runs on.</summary>
    public static DataPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    /// <summary>
    /// The data directory for <paramref name="overrideDirectory"/> when given, else this system's
    /// place (<paramref name="environment"/> reads a variable; the process's own by default). A
    /// Windows or macOS save left where earlier builds kept it (<c>.local/share/glyphwarden</c> in
    /// the home folder) is moved to the system's place the first time. <paramref name="platform"/>
    /// is this system unless a test names another.
    /// </summary>
    public static DataPaths Resolve(string? overrideDirectory = null, Func<string, string?>? environment = null, DataPlatform? platform = null)
    {
        if (!string.IsNullOrEmpty(overrideDirectory)) return new DataPaths(overrideDirectory);
        environment ??= Environment.GetEnvironmentVariable;
        var rules = platform ?? CurrentPlatform;
        var directory = DefaultDirectory(rules, environment);
        if (EarlierDirectory(rules, environment) is { } earlier && !System.IO.Directory.Exists(directory) && System.IO.Directory.Exists(earlier))
        {
            try
            {
                System.IO.Directory.CreateDirectory(Path.GetDirectoryName(directory)!);
                System.IO.Directory.Move(earlier, directory);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // It cannot be moved (another volume, no rights): it is used where it is.
                return new DataPaths(earlier);
            }
        }
        return new DataPaths(directory);
    }

    /// <summary>
    /// The data directory by the rules of <paramref name="platform"/>: Windows
    /// <c>%LOCALAPPDATA%\glyphwarden</c>; macOS <c>~/Library/Application Support/glyphwarden</c>;
    /// Linux <c>$XDG_DATA_HOME/glyphwarden</c>, else <c>~/.local/share/glyphwarden</c>.
    /// </summary>
    public static string DefaultDirectory(DataPlatform platform, Func<string, string?> environment)
    {
        switch (platform)
        {
            case DataPlatform.Windows:
                var local = environment("LOCALAPPDATA");
                if (IsWindowsRooted(local)) return Join('\\', local!, FolderName);
                var profile = environment("USERPROFILE");
                if (IsWindowsRooted(profile)) return Join('\\', profile!, "AppData", "Local", FolderName);
                return Join('\\', Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
            case DataPlatform.MacOS:
                return Join('/', Home(environment), "Library", "Application Support", FolderName);
            default:
                // A relative XDG_DATA_HOME is invalid and is ignored, as the base directory rules say.
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrEmpty(xdg) && xdg.StartsWith('/')) return Join('/', xdg, FolderName);
                return Join('/', Home(environment), ".local", "share", FolderName);
        }
    }

    /// <summary>Where builds before this one kept the data on Windows and macOS (none on Linux, whose place is unchanged).</summary>
    public static string? EarlierDirectory(DataPlatform platform, Func<string, string?> environment) => platform switch
    {
        DataPlatform.Windows => Join('\\', environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", FolderName),
        DataPlatform.MacOS => Join('/', Home(environment), ".local", "share", FolderName),
        _ => null,
    };

    private static string Home(Func<string, string?> environment) =>
        environment("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static bool IsWindowsRooted(string? path) =>
        path is { Length: >= 3 } && ((char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/') || path.StartsWith(@"\\", StringComparison.Ordinal));

    private static string Join(char separator, string first, params string[] rest)
    {
        var path = first.TrimEnd('/', '\\');
        foreach (var part in rest) path += separator + part;
        return path;
    }

    public override string ToString() => Directory;
}
