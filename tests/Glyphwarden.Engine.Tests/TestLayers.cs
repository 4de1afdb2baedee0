using System.Runtime.CompilerServices;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests;

/// <summary>
/// The layer table the engine's tests play with, shaped as a platform game's: floors, climbing,
/// a character, enemies and hazards, and a ghost layer of the character that enemies and hazards
/// never touch. The engine itself names none of them.
/// </summary>
internal static class TestLayers
{
    public const int Ground = 8;
    public const int Climbing = 9;
    public const int ClimbingRope = 10;
    public const int Slider = 11;
    public const int Player = 12;
    public const int Enemy = 13;
    public const int Hazard = 14;
    public const int PlayerImmortal = 19;

#pragma warning disable CA2255 // Named before any test builds a scene.
    [ModuleInitializer]
    internal static void Register()
    {
        Layers.Name(Ground, "Ground");
        Layers.Name(Climbing, "Climbing");
        Layers.Name(ClimbingRope, "ClimbingRope");
        Layers.Name(Slider, "Slider");
        Layers.Name(Player, "Player");
        Layers.Name(Enemy, "Enemy");
        Layers.Name(Hazard, "Hazard");
        Layers.Name(PlayerImmortal, "PlayerImmortal");
        CollisionMatrix.Ignore(PlayerImmortal, Enemy);
        CollisionMatrix.Ignore(PlayerImmortal, Hazard);
    }
#pragma warning restore CA2255
}
