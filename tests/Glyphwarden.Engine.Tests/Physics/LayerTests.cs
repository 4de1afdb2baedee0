/*
 * Checks how layers decide which bodies collide and how touches are queried by layer mask. Boxes
 * are placed on named test layers, stepped by the physics fixture and judged by where they come to
 * rest, by their contact log or by IsTouchingLayers. Layer names are registered statically, so
 * they are shared beyond a single test.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void A_box_on_the_immortal_layer_passes_through_an_enemy_and_stands_on_ground()
    {
        using var f = new PhysicsFixture();
        f.Tiles("ground", new Vector2(-5, 0), "##########");
        f.Box("enemy", new Vector2(0, 2), new Vector2(8, 0.5f), TestLayers.Enemy);
        var mortal = f.Box("mortal", new Vector2(-2, 4), new Vector2(0.8f, 0.8f), TestLayers.Player, dynamic: true);
        var immortal = f.Box("immortal", new Vector2(2, 4), new Vector2(0.8f, 0.8f), TestLayers.PlayerImmortal, dynamic: true);
        var log = immortal.GameObject.AddComponent<ContactLog>();
        f.Steps(100);

        // The enemy's top is at 2 + 0.25 = 2.25 and half the box is 0.4, so the mortal one rests
        // at 2.65. The immortal one falls through to the ground and rests at 0.4.
        Assert.Equal(2.25f + 0.4f, mortal.Transform.Position.Y, 1);
        Assert.Equal(0.4f, immortal.Transform.Position.Y, 1);
        Assert.DoesNotContain(log.Entries, e => e.Contains("enemy"));
        Assert.Contains("stay solid ground", log.Entries);

        // The layer follows the object: the mortal box turns immortal and drops through too.
        mortal.GameObject.Layer = TestLayers.PlayerImmortal;
        f.Steps(100);
        Assert.Equal(0.4f, mortal.Transform.Position.Y, 1);
    }

    [Fact]
    public void Naming_a_layer_twice_the_same_way_is_harmless_and_any_other_naming_is_refused()
    {
        Layers.Name(TestLayers.Ground, "Ground");
        Assert.Equal(TestLayers.Ground, Layers.NameToLayer("Ground"));
        // Refused are a second name for a layer, a name that another layer holds, and the number
        // 32, which is out of range.
        Assert.Throws<InvalidOperationException>(() => Layers.Name(TestLayers.Ground, "Floor"));
        Assert.Throws<InvalidOperationException>(() => Layers.Name(20, "Ground"));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Name(32, "Beyond"));
        // The refused calls left nothing behind: layer 20 still has no name, and "Floor" is
        // unknown, which gives -1.
        Assert.Equal("", Layers.LayerToName(20));
        Assert.Equal(-1, Layers.NameToLayer("Floor"));
    }

    [Fact]
    public void Touching_layers_counts_trigger_contacts_and_names_the_layer_touched()
    {
        using var f = new PhysicsFixture();
        var ladder = f.Box("ladder", new Vector2(0, 0), new Vector2(1, 6), TestLayers.Climbing, trigger: true);
        var body = f.Box("body", new Vector2(0, 0), new Vector2(0.6f, 1.2f), TestLayers.Player, dynamic: true);
        body.GetComponent<Rigidbody>()!.GravityScale = 0;
        f.Steps(2);
        Assert.True(body.IsTouchingLayers(Layers.GetMask("Climbing")));
        Assert.False(body.IsTouchingLayers(Layers.GetMask("ClimbingRope", "Slider")));
        Assert.True(ladder.IsTouchingLayers(1 << TestLayers.Player));

        body.Transform.Position = new Vector3(5, 0, 0);
        // The box is already at x 5, far from the ladder, but the query answers from the last
        // step's contacts. The move shows after one more step.
        Assert.True(body.IsTouchingLayers(Layers.GetMask("Climbing")), "as of the latest step");
        f.Steps(1);
        Assert.False(body.IsTouchingLayers(Layers.GetMask("Climbing")));
    }

    [Fact]
    public void Changing_the_layer_every_frame_to_the_same_value_keeps_contacts_going()
    {
        using var f = new PhysicsFixture();
        f.Tiles("ground", new Vector2(-5, 0), "##########");
        var body = f.Box("body", new Vector2(0, 0.5f), new Vector2(0.8f, 0.8f), TestLayers.Player, dynamic: true);
        var log = body.GameObject.AddComponent<ContactLog>();
        for (var i = 0; i < 30; i++)
        {
            // Assigning the value it already has must not restart the contact, or the 30 steps
            // would log further begins and ends.
            body.GameObject.Layer = TestLayers.Player;
            f.Steps(1);
        }
        Assert.Equal(1, log.Count("begin solid ground"));
        Assert.Equal(0, log.Count("end solid ground"));
    }
}
