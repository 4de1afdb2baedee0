/*
 * Checks how DataPaths.Resolve picks the data directory and derives the store and log paths from
 * it. Variables come in through a lookup delegate, so the cases never touch the real environment.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Storage;

public class DataPathsTests
{
    /// <summary>
    /// An XDG_DATA_HOME that is relative, empty or unset falls through to home: "relative/xdg" with
    /// /home/ada gives /home/ada/.local/share/glyphwarden.
    /// </summary>
    [Theory]
    [InlineData("/games/mine", "/xdg", "/home/ada", "/games/mine")]
    [InlineData(null, "/xdg", "/home/ada", "/xdg/glyphwarden")]
    [InlineData(null, "relative/xdg", "/home/ada", "/home/ada/.local/share/glyphwarden")]
    [InlineData(null, "", "/home/ada", "/home/ada/.local/share/glyphwarden")]
    [InlineData(null, null, "/home/ada", "/home/ada/.local/share/glyphwarden")]
    public void The_data_directory_comes_from_the_option_then_XDG_DATA_HOME_then_home(string? option, string? xdg, string home, string expected)
    {
        var paths = DataPaths.Resolve(option, name => name switch
        {
            "XDG_DATA_HOME" => xdg,
            "HOME" => home,
            _ => null,
        });
        Assert.Equal(expected, paths.Directory);
        Assert.Equal(Path.Combine(expected, "preferences.db"), paths.StoreFile);
        Assert.Equal(Path.Combine(expected, "glyphwarden.log"), paths.LogFile);
    }
}
