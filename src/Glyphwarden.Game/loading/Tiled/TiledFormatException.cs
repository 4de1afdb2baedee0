/*
 * Carries the place of a loading error both as separate properties and inside the message.
 */
namespace Glyphwarden.Loading.Tiled;

/// <summary>A problem in a Tiled file, naming the file, the layer and the object where known.</summary>
public sealed class TiledFormatException : Exception
{
    public TiledFormatException(string file, string? layer, int? objectId, string problem, Exception? inner = null)
        : base(Format(file, layer, objectId, problem), inner)
    {
        File = file;
        Layer = layer;
        ObjectId = objectId;
        Problem = problem;
    }

    public string File { get; }
    public string? Layer { get; }
    public int? ObjectId { get; }
    public string Problem { get; }

    /// <summary>
    /// Static because it runs before the base constructor. Layer "Walls" and object 12 give "a.tmj:
    /// layer 'Walls', object 12: problem"; null parts are left out.
    /// </summary>
    private static string Format(string file, string? layer, int? objectId, string problem)
    {
        var where = file;
        if (layer != null) where += $": layer '{layer}'";
        if (objectId != null) where += $", object {objectId}";
        return $"{where}: {problem}";
    }
}
