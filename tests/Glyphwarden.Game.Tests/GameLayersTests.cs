/*
 * Checks the layer names and collision rules that the game registers with the engine.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests;

public class GameLayersTests
{
    [Fact]
    public void The_game_names_its_layers_and_the_immortal_layer_misses_enemies_and_hazards_only()
    {
        foreach (var (name, layer) in new[] { ("Ground", GameLayers.Ground), ("Climbing", GameLayers.Climbing), ("ClimbingRope", GameLayers.ClimbingRope), ("Slider", GameLayers.Slider) })
            Assert.Equal(layer, Layers.NameToLayer(name));
        Assert.Equal(19, GameLayers.PlayerImmortal);
        // Goes through all 32 layers in both argument orders, so a rule stored for one direction
        // only, or one pair too many, fails.
        for (var layer = 0; layer < 32; layer++)
        {
            var expected = layer is not (GameLayers.Enemy or GameLayers.Hazard);
            Assert.Equal(expected, CollisionMatrix.Collides(GameLayers.PlayerImmortal, layer));
            Assert.Equal(expected, CollisionMatrix.Collides(layer, GameLayers.PlayerImmortal));
        }
        Assert.True(CollisionMatrix.Collides(GameLayers.Player, GameLayers.Enemy));
        // Registering again must be harmless: no exception, and the name still leads to the same
        // layer.
        GameLayers.Register();
        Assert.Equal(GameLayers.Ground, Layers.NameToLayer("Ground"));
    }
}
