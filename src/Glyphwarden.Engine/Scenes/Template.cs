namespace Glyphwarden.Engine;

/// <summary>
/// A stored object hierarchy: each instantiation builds a fresh copy (components added and fields
/// set, not yet live), which the runtime then places and brings to life.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> build;

    public Template(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a new, not yet live copy of the hierarchy.</summary>
    public GameObject Build() => build();

    public override string ToString() => Name;
}
