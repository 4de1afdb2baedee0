using System.Runtime.CompilerServices;
using Glyphwarden.Engine;

namespace Glyphwarden;

/// <summary>
/// The game's object layers and which of them never touch. Rooms name the layers ("Ground",
/// "Climbing", ...); the character moves to <see cref="PlayerImmortal"/> during the immortality
/// window, where enemies and hazards no longer reach it. Registered with the engine's layer table
/// and collision matrix before any of the game's code runs.
/// </summary>
public static class GameLayers
{
    public const int Interface = 1;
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

    /// <summary>Names the game's layers and sets its collision rules; calling it again changes nothing.</summary>
    public static void Register()
    {
        Layers.Name(Interface, "Interface");
        Layers.Name(Ground, "Ground");
        Layers.Name(Climbing, "Climbing");
        Layers.Name(ClimbingRope, "ClimbingRope");
        Layers.Name(Slider, "Slider");
        Layers.Name(Player, "Player");
        Layers.Name(Enemy, "Enemy");
        Layers.Name(Hazard, "Hazard");
        Layers.Name(Pickup, "Pickup");
        Layers.Name(Platform, "Platform");
        Layers.Name(PlayerImmortal, "PlayerImmortal");
        // The immortal character touches floors and climbing layers, never enemies or hazards.
        CollisionMatrix.Ignore(PlayerImmortal, Enemy);
        CollisionMatrix.Ignore(PlayerImmortal, Hazard);
    }

#pragma warning disable CA2255 // The table must be in force before any of the game's types is used, tests' hand-built scenes included.
    [ModuleInitializer]
    internal static void RegisterOnLoad() => Register();
#pragma warning restore CA2255
}
