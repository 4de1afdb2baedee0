namespace Glyphwarden.RankingServer;

/// <summary>Where the server keeps its SQLite file when it is not told: the same place however it is started.</summary>
public static class ServerPaths
{
    /// <summary>The file name of the server's own database in the data directory.</summary>
    public const string DatabaseFile = "ranking-server.db";

    /// <summary>
    /// <c>$GLYPHWARDEN_RANKING_DB</c>; else <c>ranking-server.db</c> in <c>$XDG_DATA_HOME/glyphwarden</c>,
    /// else in <c>~/.local/share/glyphwarden</c>. Null when neither variable nor a home folder is set.
    /// </summary>
    public static string? DefaultDatabase()
    {
        if (Environment.GetEnvironmentVariable("GLYPHWARDEN_RANKING_DB") is { Length: > 0 } fromEnvironment) return fromEnvironment;
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) return null;
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, "glyphwarden", DatabaseFile);
    }
}
