namespace Glyphwarden.Engine;

/// <summary>
/// The one table of the 32 object layers. A collider's physics layer is its object's layer;
/// which layers collide is the physics layer matrix, kept with the physics code.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Interface = 1;
    /// <summary>Skipped by ray queries that carry no mask of their own.</summary>
    public const int IgnoreRays = 2;
    public const int Ground = 8;
    public const int Climbing = 9;
    public const int ClimbingRope = 10;
    public const int Slider = 11;
    public const int Player = 12;
    public const int Enemy = 13;
    public const int Hazard = 14;
    public const int Pickup = 15;
    public const int Platform = 16;
    /// <summary>The character's layer during the immortality window.</summary>
    public const int PlayerImmortal = 19;

    private static readonly string[] names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[Interface] = "Interface";
        n[IgnoreRays] = "IgnoreRays";
        n[Ground] = "Ground";
        n[Climbing] = "Climbing";
        n[ClimbingRope] = "ClimbingRope";
        n[Slider] = "Slider";
        n[Player] = "Player";
        n[Enemy] = "Enemy";
        n[Hazard] = "Hazard";
        n[Pickup] = "Pickup";
        n[Platform] = "Platform";
        n[PlayerImmortal] = "PlayerImmortal";
        for (var i = 0; i < n.Length; i++) n[i] ??= "";
        return n;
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
