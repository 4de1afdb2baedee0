namespace Glyphwarden.Loading;

/// <summary>
/// Level data that cannot be built: names the file, the object and the property at fault.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectLabel, string? property, string problem, Exception? inner = null)
        : base(Format(file, objectLabel, property, problem), inner)
    {
        File = file;
        ObjectLabel = objectLabel;
        Property = property;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>"object 12 'Key'", "layer 'Walls'" or null.</summary>
    public string? ObjectLabel { get; }

    public string? Property { get; }

    public string Problem { get; }

    private static string Format(string file, string? objectLabel, string? property, string problem)
    {
        var where = file;
        if (objectLabel != null) where += $": {objectLabel}";
        if (property != null) where += $", property '{property}'";
        return $"{where}: {problem}";
    }
}

/// <summary>A problem found while building that does not stop the build (a resource that is missing).</summary>
public sealed record ContentProblem(string File, string? ObjectLabel, string? Property, string Problem)
{
    public override string ToString()
    {
        var where = File;
        if (ObjectLabel != null) where += $": {ObjectLabel}";
        if (Property != null) where += $", property '{Property}'";
        return $"{where}: {Problem}";
    }
}
