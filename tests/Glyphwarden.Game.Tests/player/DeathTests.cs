/*
 * Tests what the character's death does at once and what follows when the room reloads. DeathRoom
 * supplies a floor, an entry point, a collectable key and a character with its death effect and
 * sound. PlayerDie freezes and hides the character immediately, and the reload comes two seconds
 * of game time later. The tests keep a reference to the dead character and wait until
 * room.Character is a different object, so anything read after that belongs to the new one.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Player;

using Glyphwarden.Player;

public class DeathTests
{
    /// <summary>
    /// The factory gives the effect a name and a sprite, so that the tests can find it and count
    /// how many were made.
    /// </summary>
    private static readonly Template DieEffect = new("PlayerDieEffect", () =>
    {
        var o = new GameObject("Die effect");
        o.AddComponent<SpriteRenderer>();
        return o;
    });

    private static readonly AudioClip DieSound = new("player_die", "sounds/player_die.wav");

    /// <summary>A floor, an entry point for arrivals from room 2 at (6, standing), and the character at x = 0.</summary>
    private static TestRoom DeathRoom(float sound = 1f, int spawnId = 2) => new(s =>
    {
        TestRoom.AddFloor(s);
        // An arrival with spawnId 2 is placed at this entry, x = 6; with spawnId 0 the character
        // stays at x = 0, where it was added.
        PlayerSetupTests.AddEntry(s, "Exit to room 2", nextRoom: 2, new Vector3(6, TestRoom.StandingY(), 0));
        var key = TestRoom.AddBox(s, "Red key", -4, 1, 0.5f, 0.5f, Layers.IgnoreRays, trigger: true).GameObject;
        key.AddComponent<SpriteRenderer>();
        // The identifier is the key under which GameManager records this item, and it must match
        // the one the test puts in respawnItemsState.
        key.AddComponent(new ReloadedItemState { uniqueIdentifier = "1-Key-Red", isItem = true });
        var player = TestRoom.AddCharacter(s, 0, TestRoom.StandingY()).GetComponent<Player>()!;
        player.dieAnimation = DieEffect;
        player.dieSound = DieSound;
    }, withAdventure: true, sound: sound, spawnId: spawnId);

    private static GameObject? Effect(TestRoom room) => room.Runtime.FindObject("Die effect");

    [Fact]
    public void Death_stops_and_hides_the_character_shows_the_effect_and_reloads_the_room_two_seconds_later()
    {
        using var room = DeathRoom();
        room.Step();
        TestRoom.AssertNear(new Vector3(6, TestRoom.StandingY(), 0), room.Position);
        // Records the key before the death, so that the reloaded room has to read the entry back
        // and hide the key's sprite.
        GameManager.Instance!.respawnItemsState["1-Key-Red"] = true;
        room.Character.moveRight();
        room.Step(10);
        // Moves the character away from the entry point; otherwise a respawn at x = 6 could not be
        // told from not moving at all.
        room.Character.Transform.Position = new Vector3(3, TestRoom.StandingY(), 0);
        room.Step();
        var dead = room.Character;
        var spot = room.Position;

        var diedAt = room.Runtime.Time.GameTime;
        dead.PlayerDie();
        // The second call must change nothing: one sound and one effect are expected below.
        dead.PlayerDie();

        Assert.True(dead.isPlayerDead);
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.True(room.Body.IsKinematic);
        Assert.False(dead.GetComponent<Collider>()!.Enabled);
        Assert.All(dead.GetComponentsInChildren<SpriteRenderer>(), r => Assert.False(r.Enabled));
        Assert.False(room.Animator.GetBool("Running"));
        Assert.False(room.Animator.GetBool("Climbing"));
        var shot = Assert.Single(room.Audio.OneShots);
        Assert.Equal(("player_die", 1f, spot), (shot.Clip, shot.Volume, shot.Position));
        Assert.Single(room.Runtime.FindComponents<SpriteRenderer>(), r => r.Name == "Die effect");
        // The effect appears one unit above the spot of death, at z = 0.
        Assert.Equal(new Vector3(spot.X, spot.Y + 1, 0), Effect(room)!.Transform.Position);

        // Still input held: the dead character no longer moves, falls or turns.
        room.Runner.RunSeconds(0.75f);
        Assert.Equal(spot, room.Position);
        Assert.Equal(Vector2.Zero, room.Velocity);
        Assert.NotNull(Effect(room));
        // The effect is still there after 0.75 s and gone by 0.85 s, well before the reload.
        room.Runner.RunSeconds(0.1f);
        Assert.Null(Effect(room));

        Assert.True(room.Runner.RunUntil(() => room.Character != dead, 200));
        // The upper bound leaves a little over two frames for the reload to show up, as a frame is
        // 1/60 s.
        Assert.InRange(room.Runtime.Time.GameTime - diedAt, 1.98, 2.04);
        Assert.Equal(TestRoom.RoomName, room.Runtime.ActiveScene.Name);

        room.Step();
        // Has to be read again after the reload, since the old reference still points to the dead
        // character.
        var fresh = room.Character;
        Assert.False(fresh.isPlayerDead);
        Assert.True(fresh.GetComponent<Collider>()!.Enabled);
        Assert.False(room.Body.IsKinematic);
        TestRoom.AssertNear(new Vector3(6, TestRoom.StandingY(), 0), room.Position);
        Assert.True(GameManager.Instance!.respawnItemsState.ContainsKey("1-Key-Red"));
        Assert.False(room.Runtime.FindObject("Red key")!.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.Equal(2, GameManager.Instance.spawnId);
    }

    [Fact]
    public void The_reload_waits_two_seconds_of_game_time_so_a_pause_delays_it()
    {
        using var room = DeathRoom(spawnId: 0);
        room.Step();
        var dead = room.Character;
        dead.PlayerDie();
        // Measured in real time, because game time stands still during the pause.
        var diedAt = room.Runtime.Time.RealTime;
        room.Runner.RunSeconds(1);
        room.Runtime.Time.TimeScale = 0;
        room.Runner.RunSeconds(3);
        // Four real seconds have passed but one of game time, so the reload is still due.
        Assert.Same(dead, room.Character);
        room.Runtime.Time.TimeScale = 1;
        Assert.True(room.Runner.RunUntil(() => room.Character != dead, 200));
        // One second before the pause, three paused and one after it make five.
        Assert.InRange(room.Runtime.Time.RealTime - diedAt, 4.95, 5.05);
        room.Step();
        TestRoom.AssertNear(new Vector3(0, TestRoom.StandingY(), 0), room.Position);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void The_death_sound_plays_only_with_the_sound_setting_at_exactly_one(float sound)
    {
        // Values on both sides of one are tried, so a louder setting such as 2 is silent too,
        // while the death and its effect go ahead.
        using var room = DeathRoom(sound);
        room.Step();
        room.Character.PlayerDie();
        Assert.Empty(room.Audio.OneShots);
        Assert.True(room.Character.isPlayerDead);
        Assert.NotNull(Effect(room));
    }

    [Fact]
    public void Dying_on_a_rope_or_slider_clears_both_and_the_character_hangs_where_it_died()
    {
        // There is no floor and gravity is on, so a character that was not frozen would fall from
        // y = 6 during the 30 frames below.
        using var room = new TestRoom(s => TestRoom.AddCharacter(s, 0, 6));
        room.Step();
        var character = room.Character;
        // The flags are set directly, which spares the room a real rope or slider.
        character.isOnRope = true;
        character.isOnSlider = true;
        var spot = room.Position;
        character.PlayerDie();
        Assert.False(character.isOnRope);
        Assert.False(character.isOnSlider);
        room.Step(30);
        Assert.Equal(spot, room.Position);
        // A character without its effect and sound set still dies and comes back.
        Assert.Contains(room.Runtime.Log.Errors, e => e.Contains("no death effect"));
        Assert.True(room.Runner.RunUntil(() => room.Character != character, 200));
    }
}
