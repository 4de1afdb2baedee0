/*
 * Finds the repository root by walking up from the test binaries to the nearest directory that
 * holds Glyphwarden.sln, once, when the class is first used, and builds content paths from it.
 */
namespace Glyphwarden.Tests.Assets;

/// <summary>Paths of the repository the tests run in.</summary>
internal static class Repo
{
    public static string Root { get; } = Find();

    public static string Content => Path.Combine(Root, "content");

    /// <summary>
    /// Callers write forward slashes on every platform; they are turned into the local separator
    /// here.
    /// </summary>
    public static string ContentFile(string relative) => Path.Combine(Content, relative.Replace('/', Path.DirectorySeparatorChar));

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glyphwarden.sln"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository: no Glyphwarden.sln above " + AppContext.BaseDirectory);
    }
}
