/*
 * Tests the rule that a room's ankh floors stay until its last ankh is taken, together with the
 * on-screen counter and the floors' shimmer. RoomWithAnkhs builds and enters Room2, Take moves the
 * character onto one ankh and stops in the frame it is taken, and Counter and FloorsPresent read
 * the result. Timing matters: an ankh is marked for destruction in one frame, while the counter
 * and the floors react in the next, so the tests look on both sides of that boundary.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Tests.Level;

public class AnkhFloorTests
{
    /// <summary>
    /// Its alpha of 1 lies outside the shimmer range, so an opacity within the range must have been
    /// set by the floor.
    /// </summary>
    private static readonly Color FloorColour = new(0.3f, 0.9f, 0.6f, 1f);

    /// <param name="grouped">The ankhs stand under a group object, as a designer may gather them in a map.</param>
    private static TestGame RoomWithAnkhs(int ankhs, bool grouped = false)
    {
        var game = new TestGame().AddRoom(2, s =>
        {
            TestGame.AddPlayer(s, Vector2.Zero);
            var group = grouped ? s.CreateObject("Ankhs") : null;
            for (var i = 0; i < ankhs; i++)
            {
                var ankh = s.CreateObject("Ankh" + i, group);
                ankh.Layer = Layers.IgnoreRays;
                // Ankhs stand at x = 3, 5, 7 and so on, away from the character at the origin, so
                // none is taken on entry.
                ankh.Transform.Position = new Vector3(3 + 2 * i, 0, 0);
                ankh.AddComponent<SpriteRenderer>();
                ankh.AddComponent(new BoxCollider { IsTrigger = true });
                ankh.AddComponent(new Ankh { actionSound = new AudioClip("ankh", "sounds/ankh.wav") });
            }
            var floors = s.CreateObject("Ankh floors");
            // The manager sits on the parent of both floors, and that parent is the object
            // FloorsPresent looks for.
            floors.AddComponent<AnkhFloorManager>();
            for (var i = 0; i < 2; i++)
            {
                var floor = s.CreateObject("Floor" + i, floors);
                floor.AddComponent(new SpriteRenderer { Color = FloorColour });
                floor.AddComponent<BoxCollider>();
                floor.AddComponent<AnkhFloor>();
            }
            var counter = s.CreateObject("Counter", s.FindObject("Canvas"));
            counter.AddComponent<Text>();
            counter.AddComponent<ActiveAnkhCounter>();
        }).Start();
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>Moves the character onto an ankh and runs up to the end of the frame in which it was taken.</summary>
    private static void Take(TestGame game, int i)
    {
        var ankh = game.Object("Ankh" + i);
        // The position is set directly, with no walk, so the character passes over no other ankh
        // on the way.
        game.Object("Player").Transform.Position = ankh.Transform.Position;
        // Either flag ends the run, because the ankh may be only marked or already gone when the
        // condition is checked. Ten frames without a pickup fail the test.
        Assert.True(game.Runner.RunUntil(() => ankh.DestroyPending || ankh.IsDestroyed, 10));
    }

    private static string Counter(TestGame game) => game.Object("Counter").GetComponent<Text>()!.Value;

    /// <summary>
    /// Inactive objects count as present, so the floors must really be removed; hiding them would
    /// not satisfy the tests.
    /// </summary>
    private static bool FloorsPresent(TestGame game) => game.Runtime.FindObject("Ankh floors", includeInactive: true) != null;

    [Fact]
    public void Ankhs_gathered_under_a_group_count_and_hold_the_floors_like_any_other()
    {
        using var game = RoomWithAnkhs(2, grouped: true);
        Assert.Equal("2", Counter(game));

        Take(game, 0);
        game.Frames();
        Assert.Equal("1", Counter(game));
        Assert.True(FloorsPresent(game));

        Take(game, 1);
        game.Frames(2);
        Assert.Equal("0", Counter(game));
        Assert.False(FloorsPresent(game));
    }

    [Fact]
    public void Taking_the_last_ankh_removes_the_floors_and_a_reload_brings_everything_back()
    {
        using var game = RoomWithAnkhs(3);
        Assert.Equal("3", Counter(game));

        Take(game, 0);
        Assert.Equal("ankh", Assert.Single(game.Audio.OneShots).Clip);
        // Still 3 in the frame of the pickup; the counter drops to 2 one frame later.
        Assert.Equal("3", Counter(game));
        game.Frames();
        Assert.Equal("2", Counter(game));

        Take(game, 1);
        game.Frames();
        Assert.Equal("1", Counter(game));
        Assert.True(FloorsPresent(game));

        Take(game, 2);
        // The floors outlast the last ankh by one frame, in step with the counter.
        Assert.True(FloorsPresent(game));
        game.Frames();
        Assert.False(FloorsPresent(game));
        Assert.Equal("0", Counter(game));

        // The room is built anew with three ankhs, so a taken ankh is not remembered across a
        // reload.
        game.Runtime.Scenes.ReloadActiveScene();
        game.EnterRequestedRoom();
        Assert.Equal("3", Counter(game));
        Assert.True(FloorsPresent(game));
    }

    [Fact]
    public void A_room_whose_manager_finds_no_ankh_loses_its_floors_at_once()
    {
        using var game = RoomWithAnkhs(0);
        // With no ankh to wait for, the floors are gone by the time the room has been entered.
        Assert.False(FloorsPresent(game));
    }

    [Fact]
    public void Ankhs_ignore_others_and_are_silent_with_the_sound_off()
    {
        using var game = RoomWithAnkhs(2);
        // Set before anything touches an ankh, so the empty list of one-shots below covers the
        // real pickup as well.
        PlayerPrefsManager.SetSoundState(0f);
        var crate = game.Scene.CreateObject("Crate");
        // Without gravity the crate stays on Ankh0 for the three frames instead of falling out of
        // its trigger.
        crate.AddComponent(new Rigidbody { GravityScale = 0f });
        crate.AddComponent<BoxCollider>();
        crate.Transform.Position = game.Object("Ankh0").Transform.Position;
        game.Frames(3);
        Take(game, 1);
        game.Frames(2);
        // Two ankhs less the one the character took: a count of 0 would mean the crate had taken
        // Ankh0.
        Assert.Equal("1", Counter(game));
        Assert.Empty(game.Audio.OneShots);
    }

    [Fact]
    public void The_floor_shimmers_between_half_and_four_fifths_opaque_even_while_paused()
    {
        using var game = RoomWithAnkhs(1);
        // Game time stands still from here on, so the opacity must be driven by something other
        // than scaled time.
        game.Runtime.Time.TimeScale = 0f;
        var sprite = game.Object("Floor0").GetComponent<SpriteRenderer>()!;
        var alphas = new HashSet<float>();
        for (var frame = 0; frame < 200; frame++)
        {
            game.Frames();
            Assert.InRange(sprite.Color.A, 0.5f, 0.8f);
            // Swapping in the current alpha makes this a check that the other channels never
            // change.
            Assert.Equal(FloorColour with { A = sprite.Color.A }, sprite.Color);
            alphas.Add(sprite.Color.A);
        }
        // More than half of the 200 frames must give a new value, which rules out a jump between a
        // few fixed levels.
        Assert.True(alphas.Count > 100, "the opacity changes from frame to frame");
    }
}
