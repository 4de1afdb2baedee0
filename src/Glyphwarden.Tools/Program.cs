namespace Glyphwarden.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Usage: glyphwarden-tools <command>");
        return 2;
    }
}
