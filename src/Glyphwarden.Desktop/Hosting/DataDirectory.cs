/*
 * Takes the first usable of the option, the environment variable and a per-user folder, which on
 * Windows is the local application data; it only builds the path and creates nothing.
 */
namespace Glyphwarden.Desktop.Hosting;

/// <summary>Where the preferences and the log live: --data-dir, else $XDG_DATA_HOME/glyphwarden, else ~/.local/share/glyphwarden.</summary>
internal static class DataDirectory
{
    public static string Resolve(string? option, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var xdg = environment("XDG_DATA_HOME");
        // A relative value is passed over, unlike a relative option, which is resolved against the
        // working directory.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "glyphwarden");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "glyphwarden");
        return Path.Combine(home, ".local", "share", "glyphwarden");
    }
}
