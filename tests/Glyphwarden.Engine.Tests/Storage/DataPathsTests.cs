/*
 * Checks which directory holds the store and log files on Linux, Windows and macOS. DataPaths
 * receives the platform and a lookup function for environment variables as arguments, so the rules
 * of each system run without changing the process's own environment. The first two tests compare
 * only path strings, while the last works in a temporary home because resolving there moves real
 * files.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Storage;

public class DataPathsTests
{
    /// <summary>
    /// The option is used as it stands, with no folder added, while the two fallbacks get
    /// "glyphwarden" appended. An XDG_DATA_HOME that is empty or relative counts as unset, so the
    /// lookup goes on to HOME.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/ada", "/games/mine")]
    [InlineData(null, "/xdg", "/home/ada", "/xdg/glyphwarden")]
    [InlineData(null, "relative/xdg", "/home/ada", "/home/ada/.local/share/glyphwarden")]
    [InlineData(null, "", "/home/ada", "/home/ada/.local/share/glyphwarden")]
    [InlineData(null, null, "/home/ada", "/home/ada/.local/share/glyphwarden")]
    public void On_Linux_the_data_directory_comes_from_the_option_then_XDG_DATA_HOME_then_home(string? option, string? xdg, string home, string expected)
    {
        var paths = DataPaths.Resolve(option, name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        }, DataPlatform.Linux);
        Assert.Equal(expected, paths.Directory);
        Assert.Equal(Path.Combine(expected, "preferences.db"), paths.StoreFile);
        Assert.Equal(Path.Combine(expected, "glyphwarden.log"), paths.LogFile);
    }

    [Theory]
    [InlineData(DataPlatform.Windows, @"C:\Users\Ada\AppData\Local", @"C:\Users\Ada", null, @"C:\Users\Ada\AppData\Local\glyphwarden")]
    [InlineData(DataPlatform.Windows, @"D:\Local\", @"C:\Users\Ada", null, @"D:\Local\glyphwarden")]
    [InlineData(DataPlatform.Windows, @"\\server\profiles\ada", @"C:\Users\Ada", null, @"\\server\profiles\ada\glyphwarden")]
    // An unset or relative LOCALAPPDATA: the profile's own local application data.
    [InlineData(DataPlatform.Windows, null, @"C:\Users\Ada", null, @"C:\Users\Ada\AppData\Local\glyphwarden")]
    [InlineData(DataPlatform.Windows, "Local", @"C:\Users\Ada", "/xdg", @"C:\Users\Ada\AppData\Local\glyphwarden")]
    // macOS keeps application data in Library, whatever XDG_DATA_HOME says.
    [InlineData(DataPlatform.MacOS, null, null, null, "/Users/ada/Library/Application Support/glyphwarden")]
    [InlineData(DataPlatform.MacOS, null, null, "/xdg", "/Users/ada/Library/Application Support/glyphwarden")]
    [InlineData(DataPlatform.Linux, @"C:\Local", null, "/xdg", "/xdg/glyphwarden")]
    public void Each_system_has_its_own_place(DataPlatform platform, string? localAppData, string? userProfile, string? xdg, string expected)
    {
        // HOME is set in every case, so the Windows rows also show that it is not used there, just
        // as the Linux row ignores LOCALAPPDATA. The row with D:\Local\ expects a single separator
        // even though the value already ends in one.
        var directory = DataPaths.DefaultDirectory(platform, name => name switch
        {
            "LOCALAPPDATA" => localAppData,
            "USERPROFILE" => userProfile,
            "XDG_DATA_HOME" => xdg,
            "HOME" => "/Users/ada",
            _ => null,
        });
        Assert.Equal(expected, directory);
    }

    [Fact]
    public void A_save_where_earlier_builds_kept_it_on_macOS_moves_to_the_systems_place_once()
    {
        using var home = new TempDir();
        var earlier = Path.Combine(home.Path, ".local", "share", "glyphwarden");
        Directory.CreateDirectory(earlier);
        File.WriteAllText(Path.Combine(earlier, DataPaths.StoreFileName), "the adventure");
        // Only HOME has a value, so the old and new places both fall under the temporary
        // directory.
        string? Environment(string name) => name == "HOME" ? home.Path : null;

        // Resolving does more than compute a path: it finds no store in the new place and moves
        // the earlier folder there. The text written above shows that the same file arrived.
        var paths = DataPaths.Resolve(null, Environment, DataPlatform.MacOS);

        Assert.Equal(Path.Combine(home.Path, "Library", "Application Support", "glyphwarden"), paths.Directory);
        Assert.Equal("the adventure", File.ReadAllText(paths.StoreFile));
        Assert.False(Directory.Exists(earlier));
        // A later start finds it in its place and moves nothing (a new earlier folder is left alone).
        Directory.CreateDirectory(earlier);
        Assert.Equal(paths.Directory, DataPaths.Resolve(null, Environment, DataPlatform.MacOS).Directory);
        // Had the second call moved the folder again, it would be gone by now, as it was after the
        // first.
        Assert.True(Directory.Exists(earlier));
    }
}
