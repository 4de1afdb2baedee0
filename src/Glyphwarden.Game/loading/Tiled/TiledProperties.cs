/*
 * Keeps custom properties in a list that no member alters after construction, so MergedWith can
 * return an existing instance; the typed getters look names up through the indexer.
 */
namespace Glyphwarden.Loading.Tiled;

/// <summary>Custom properties by name, in the order Tiled lists them.</summary>
public sealed class TiledProperties
{
    public static readonly TiledProperties Empty = new(Array.Empty<TiledProperty>());

    private readonly List<TiledProperty> list;

    public TiledProperties(IEnumerable<TiledProperty> properties) => list = properties.ToList();

    public IReadOnlyList<TiledProperty> All => list;

    public int Count => list.Count;

    /// <summary>
    /// Case-sensitive linear search: the first match wins, an unknown name gives null.
    /// </summary>
    public TiledProperty? this[string name] => list.Find(p => p.Name == name);

    public string? GetString(string name) => this[name] is { Kind: TiledPropertyKind.String or TiledPropertyKind.File } p ? (string)p.Value : null;

    /// <summary>
    /// Null means missing or of another kind, so it differs from a stored false.
    /// </summary>
    public bool? GetBool(string name) => this[name] is { Kind: TiledPropertyKind.Bool } p ? (bool)p.Value : null;

    /// <summary>These properties with <paramref name="overrides"/> replacing those of the same name.</summary>
    public TiledProperties MergedWith(TiledProperties overrides)
    {
        if (overrides.Count == 0) return this;
        if (Count == 0) return overrides;
        // Overridden names move to the end: a, b merged with a gives b, a.
        var merged = list.Where(p => overrides[p.Name] == null).ToList();
        merged.AddRange(overrides.All);
        return new TiledProperties(merged);
    }
}
