namespace Glyphwarden.Tests.Desktop.Support;

/// <summary>The game's own content with the vault fixture (tests/fixtures/vault) as its only room.</summary>
public static class VaultContent
{
    /// <summary>The repository's root, found above the test's build folder.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "tests", "fixtures", "vault"))) return d.FullName;
        throw new DirectoryNotFoundException("tests/fixtures/vault was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies the content into <paramref name="target"/> and returns it.</summary>
    public static string Make(string target)
    {
        var root = RepositoryRoot();
        Copy(Path.Combine(root, "content"), target);
        foreach (var room in Directory.GetFiles(Path.Combine(target, "rooms"))) File.Delete(room);
        Copy(Path.Combine(root, "tests", "fixtures", "vault"), target);
        return target;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        foreach (var sub in Directory.GetDirectories(from)) Copy(sub, Path.Combine(to, Path.GetFileName(sub)));
    }
}
