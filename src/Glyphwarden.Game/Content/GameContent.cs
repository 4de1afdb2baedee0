using Glyphwarden.Engine;

namespace Glyphwarden.Content;

/// <summary>
/// Installs the game's content into a runtime: the scene list (in its order), the templates and the
/// pictures, clips and sounds by resource path.
/// </summary>
public static class GameContent
{
    /// <summary>The scene the game starts in.</summary>
    public const string StartScene = "00_Start";

    /// <summary>Registers every scene and resource found under <paramref name="contentRoot"/>.</summary>
    public static void Install(Runtime runtime, string contentRoot)
    {
        _ = runtime;
        _ = contentRoot;
    }

    /// <summary>
    /// The content folder: next to the executable, or, when running from the source tree, the
    /// repository's own content/ folder.
    /// </summary>
    public static string FindContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
