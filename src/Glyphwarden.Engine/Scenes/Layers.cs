namespace Glyphwarden.Engine;

/// <summary>
/// The one table of the 32 object layers. A collider's physics layer is its object's layer;
/// which layers collide is <see cref="CollisionMatrix"/>. The engine names only the two layers its
/// own rules use; a game names the rest when it starts (<see cref="Name"/>).
/// </summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>Skipped by ray queries that carry no mask of their own.</summary>
    public const int IgnoreRays = 2;

    private static readonly string[] names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        for (var i = 0; i < n.Length; i++) n[i] = "";
        n[Default] = "Default";
        n[IgnoreRays] = "IgnoreRays";
        return n;
    }

    /// <summary>
    /// Gives a layer its name, as scene files and masks refer to it. Naming a layer again with
    /// the same name changes nothing; another name for a named layer, or a name another layer
    /// has, is a mistake in the game's table and throws.
    /// </summary>
    public static void Name(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer is 0 to 31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (names)
        {
            if (names[layer] == name) return;
            if (names[layer].Length > 0) throw new InvalidOperationException($"Layer {layer} is already named {names[layer]}.");
            if (Array.IndexOf(names, name) is var other and >= 0) throw new InvalidOperationException($"The name {name} is already layer {other}'s.");
            names[layer] = name;
        }
    }

    /// <summary>The name of a layer number, or "" for an unnamed layer.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>The number of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(names, name) is var i && name.Length > 0 ? i : -1;

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
            if (NameToLayer(name) is var l and >= 0) mask |= 1 << l;
        return mask;
    }

    /// <summary>Every layer's bit but layer 2's: what a ray query with no mask sees.</summary>
    public const int DefaultRayMask = ~(1 << IgnoreRays);
}
