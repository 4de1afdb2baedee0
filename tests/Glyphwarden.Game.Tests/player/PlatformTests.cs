/*
 * Checks how platforms switch their collider between trigger and solid by comparing heights, and
 * how two kinds of them are animated. PlatformRoom puts one box at PlatformY and a weightless
 * character well to the side. The tests move the character with PutCharacterAt, step some frames
 * and read the collider, so no contact is involved. Bricks and flickering platforms answer within
 * one frame, while a moving floor answers after a delay in real time; the show and hide cycle runs
 * in game time instead.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

/// <summary>Bricks, flickering platforms and moving floors turning between trigger and solid by the character's height.</summary>
public class PlatformTests
{
    private const float PlatformY = 3;

    private static TestRoom PlatformRoom(Action<GameObject> addPlatform) => new(s =>
    {
        // Weightless, so that the character stays at whatever height the test puts it.
        TestRoom.AddCharacter(s, -10, 0, gravityScale: 0);
        // The box spans x = -1 to 1 and the character stays at x = -10, so they cannot collide at
        // any height.
        var box = TestRoom.AddBox(s, "Platform", 0, PlatformY, 2, 0.5f, GameLayers.Ground);
        addPlatform(box.GameObject);
    });

    private static void PutCharacterAt(TestRoom room, float y) =>
        room.Character.Transform.Position = new Vector3(-10, y, 0);

    private static Collider PlatformCollider(TestRoom room) => room.Runtime.FindObject("Platform")!.GetComponent<Collider>()!;

    [Theory]
    [InlineData(nameof(BrickAccessibleFromBottom))]
    [InlineData(nameof(AllowEnterFromBottom))]
    public void Bricks_and_flickering_platforms_switch_in_the_frame_the_heights_cross_and_are_solid_at_equal_height(string kind)
    {
        using var room = PlatformRoom(o =>
        {
            // The long visible time keeps the hiding phase out of this test, which runs for six
            // frames only.
            if (kind == nameof(BrickAccessibleFromBottom)) o.AddComponent<BrickAccessibleFromBottom>();
            else o.AddComponent<AllowEnterFromBottom>().visibleTime = 100;
        });
        var collider = PlatformCollider(room);
        // The order matters, since each row starts from the state the one before left. The rows
        // cross the height upwards, downwards and upwards again, and 2.99, 3 and 3.01 pin the
        // change to equal height, which counts as solid.
        foreach (var (y, trigger) in new[] { (0f, true), (2.99f, true), (PlatformY, false), (3.01f, false), (2.5f, true), (8f, false) })
        {
            PutCharacterAt(room, y);
            room.Step();
            Assert.True(trigger == collider.IsTrigger, $"At y = {y} the platform should be {(trigger ? "a trigger" : "solid")}.");
        }
    }

    [Fact]
    public void A_flickering_platform_shows_and_hides_on_its_cycle_in_game_time_and_flickers_between_half_and_most_alpha()
    {
        using var room = PlatformRoom(o =>
        {
            // Three different colour channels show that the flicker writes the alpha alone, and
            // the starting alpha of 1 is outside the range the test accepts.
            o.AddComponent<SpriteRenderer>().Color = new Color(0.2f, 0.4f, 0.6f, 1f);
            var platform = o.AddComponent<AllowEnterFromBottom>();
            platform.visibleTime = 1f;
            platform.hideTime = 0.5f;
        });
        var sprite = room.Runtime.FindObject("Platform")!.GetComponent<SpriteRenderer>()!;
        var collider = PlatformCollider(room);
        var alphas = new HashSet<float>();
        // Sample the middle of each phase: shown to 1 s, hidden to 1.5, shown to 2.5, hidden to 3.
        foreach (var (until, shown) in new[] { (0.9f, true), (1.4f, false), (2.4f, true), (2.9f, false), (3.9f, true) })
        {
            // Shown for 1 s and hidden for 0.5 s, the platform changes at 1, 1.5, 2.5, 3 and 4 s.
            // The loop stops at the first frame past each sample time, about 0.1 s before the next
            // change.
            while (room.Runtime.Time.GameTime < until)
            {
                room.Step();
                var c = sprite.Color;
                Assert.Equal((0.2f, 0.4f, 0.6f), (c.R, c.G, c.B));
                Assert.InRange(c.A, 0.5f, 0.8f);
                alphas.Add(c.A);
            }
            Assert.Equal(shown, sprite.Enabled);
            Assert.Equal(shown, collider.Enabled);
        }
        // Reaching 3.9 s takes about 234 frames, so more than 100 different values rules out a
        // flicker between a few fixed steps.
        Assert.True(alphas.Count > 100, "The alpha should change from frame to frame.");

        // The cycle is in game time: a pause holds it.
        room.Runtime.Time.TimeScale = 0;
        // Only about 0.1 s of the shown phase is left, so two seconds of frames would have hidden
        // the sprite if the cycle ran in real time.
        room.Runner.RunSeconds(2);
        Assert.True(sprite.Enabled);
    }

    [Fact]
    public void A_moving_floor_turns_solid_a_tenth_of_a_real_second_after_the_character_is_level_with_it()
    {
        using var room = PlatformRoom(o =>
        {
            o.Tag = Player.MovingFloorTag;
            o.AddComponent<Animator>();
            o.AddComponent<MovingFloor>().movingSide = MovingSide.Left;
        });
        var collider = PlatformCollider(room);
        PutCharacterAt(room, 1);
        room.Step();
        Assert.True(collider.IsTrigger);

        PutCharacterAt(room, PlatformY);
        // Five frames are 0.083 s, short of the 0.1 s delay; the two after them bring it to 0.117
        // s, just past it.
        room.Step(5);
        Assert.True(collider.IsTrigger);
        room.Step(2);
        Assert.False(collider.IsTrigger);

        // Below again: a trigger once the waits started while level with it have run out.
        PutCharacterAt(room, 2);
        // Each frame spent level started a wait of its own that still makes the floor solid when
        // it ends. Seven frames outlast the last of them.
        room.Step(7);
        Assert.True(collider.IsTrigger);

        // The delay runs in real time, so it also runs out while the game is paused.
        room.Runtime.Time.TimeScale = 0;
        PutCharacterAt(room, 4);
        room.Step(7);
        Assert.False(collider.IsTrigger);
    }

    [Theory]
    [InlineData(MovingSide.Right, "FloorRightAnimation")]
    [InlineData(MovingSide.Left, "FloorLeftAnimation")]
    [InlineData((MovingSide)5, null)]
    public void A_moving_floor_plays_the_belt_animation_of_its_direction(MovingSide side, string? state)
    {
        using var room = PlatformRoom(o =>
        {
            o.AddComponent<Animator>();
            o.AddComponent<MovingFloor>().movingSide = side;
        });
        // The state is chosen in the first frame, not when the component is added.
        Assert.Null(room.Runtime.FindObject("Platform")!.GetComponent<Animator>()!.CurrentState);
        room.Step();
        Assert.Equal(state, room.Runtime.FindObject("Platform")!.GetComponent<Animator>()!.CurrentState);
    }
}
