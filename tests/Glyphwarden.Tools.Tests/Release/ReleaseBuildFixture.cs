using Glyphwarden.Tests.Assets;
using Glyphwarden.Tools.Release;

namespace Glyphwarden.Tests.Release;

/// <summary>One Linux release of the game and of the server, built once for every test that inspects it.</summary>
public sealed class ReleaseBuildFixture : IDisposable
{
    public ReleaseBuildFixture()
    {
        Root = Directory.CreateTempSubdirectory("glyphwarden-release-").FullName;
        Date = ReleaseDate.Of(Repo.Root);
        Out = Path.Combine(Root, "out");
        var builder = new ReleaseBuilder(Repo.Root, Out, ReleaseCommand.Version, Date);
        GameArchive = builder.Game("linux-x64");
        ServerArchive = builder.Server("linux-x64");
        Game = UnpackFresh(GameArchive, "game");
        Server = UnpackFresh(ServerArchive, "server");
    }

    public string Root { get; }

    /// <summary>The folder the archives were built into.</summary>
    public string Out { get; }

    /// <summary>The release date the build was given.</summary>
    public string Date { get; }
    public string GameArchive { get; }
    public string ServerArchive { get; }

    /// <summary>The unpacked game, in a folder of its own far from the build.</summary>
    public string Game { get; }

    /// <summary>The unpacked server.</summary>
    public string Server { get; }

    private string UnpackFresh(string archive, string name)
    {
        var into = Path.Combine(Root, name);
        Archives.Unpack(archive, into);
        return Directory.GetDirectories(into).Single();
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuildFixture>
{
    public const string Name = "Release build";
}
