namespace Glyphwarden.Tools.Assets;

/// <summary>generate-assets and contact-sheet.</summary>
public static class AssetCommands
{
    public static int Generate(string[] args)
    {
        Console.Error.WriteLine("generate-assets is not built yet.");
        return 1;
    }

    public static int ContactSheet(string[] args)
    {
        Console.Error.WriteLine("contact-sheet is not built yet.");
        return 1;
    }
}
