/*
 * Plays the pickups in a game whose room 1 holds one of each in a row and whose room 2 holds only
 * darkness. NewAdventure starts afresh, Continued resumes from a store and Reload rebuilds the
 * active room; all three go through EnterRequestedRoom before its objects are used. The tests
 * compare what the running adventure holds with what has been stored, because the two differ: a
 * mace is recorded but fills no slot, and a torch fills a slot but is not recorded. Handing one
 * store to two games in turn stands for quitting and continuing.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using static Glyphwarden.Tests.Level.LevelRoom;

namespace Glyphwarden.Tests.Level;

public class CollectiblesTests
{
    /// <summary>Room 1: one of each pickup in a row, a second sword, and the room's darkness.</summary>
    private static void PickupRoom(Scene s)
    {
        AddCharacter(s);
        // The pickups stand 3 apart, so that touching one does not reach its neighbour. The last
        // argument is the key under which its taking is recorded.
        AddObject(s, "Diamond", 0, new Diamond { actionSound = Clip("diamond") }, "1-diamond");
        AddObject(s, "Scroll", 3, new Scroll { actionSound = Clip("scroll"), scoreValue = 3 }, "1-scroll");
        AddObject(s, "Sword", 6, new Sword { actionSound = Clip("sword") }, "1-sword");
        AddObject(s, "Mace", 9, new Mace { actionSound = Clip("mace") }, "1-mace");
        // It gets no key, so nothing remembers that it was taken and it lies there again after a
        // reload.
        var torch = AddObject(s, "Torch", 12, new Torch { actionSound = Clip("torch") });
        // The flame is a child with a renderer of its own, so taking the torch has to hide it as
        // well.
        s.CreateObject("Torch flame", torch).AddComponent<SpriteRenderer>();
        AddDarkness(s);
    }

    /// <summary>
    /// The name matters, because Dark looks the object up by it.
    /// </summary>
    private static void AddDarkness(Scene s)
    {
        var darkness = s.CreateObject(GameplayManager.DarknessName);
        darkness.AddComponent(new SpriteRenderer { Color = Color.Black });
        darkness.AddComponent<Darkness>();
    }

    /// <summary>
    /// A store passed in outlives the game, so that Continued can read it afterwards.
    /// </summary>
    private static TestGame NewAdventure(IPreferenceStore? store = null)
    {
        var game = new TestGame(store).AddRoom(1, PickupRoom).AddRoom(2, AddDarkness).Start();
        game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>
    /// Registers the same rooms as NewAdventure, so the recorded keys meet the same objects again.
    /// </summary>
    private static TestGame Continued(IPreferenceStore store)
    {
        var game = new TestGame(store).AddRoom(1, PickupRoom).AddRoom(2, AddDarkness).Start();
        game.Adventure.ContinueAdventure();
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>
    /// Only the scene is built anew; the adventure keeps its inventory, score and recorded keys.
    /// </summary>
    private static void Reload(TestGame game)
    {
        game.Runtime.Scenes.ReloadActiveScene();
        game.EnterRequestedRoom();
    }

    private static bool Dark(TestGame game) => game.Runtime.FindObject(GameplayManager.DarknessName) != null;

    /// <summary>
    /// The pickups that have a key. Tests that want every pickup append the torch.
    /// </summary>
    private static readonly string[] Persisted = ["Diamond", "Scroll", "Sword", "Mace"];

    /// <summary>
    /// The columns are the pickup, the item names carried afterwards, the keys recorded and the
    /// score gained.
    /// </summary>
    [Theory]
    [InlineData("Diamond", new string[0], new[] { "1-diamond" }, 0)]
    [InlineData("Scroll", new string[0], new[] { "1-scroll" }, 3)]
    [InlineData("Sword", new[] { "Sword" }, new[] { "1-sword" }, 0)]
    [InlineData("Mace", new string[0], new[] { "1-mace" }, 0)]
    [InlineData("Torch", new[] { "Torch" }, new string[0], 0)]
    public void A_touch_takes_a_pickup_once_with_its_sound(string name, string[] inventory, string[] recorded, int score)
    {
        using var game = NewAdventure();
        var item = game.Object(name);

        Touch(game, name);
        // Ends the contact, so that the next touch begins anew and would take the pickup again if
        // it could.
        StepAside(game);
        Touch(game, name);

        // Two touches, but a single sound, at full volume and at the place of the pickup.
        Assert.Equal([(name.ToLowerInvariant(), 1f, item.Transform.Position)], game.Audio.OneShots.Select(s => (s.Clip, s.Volume, s.Position)));
        Assert.True(Hidden(item));
        Assert.Equal(inventory, game.Adventure.itemsCollectedNames);
        // There are five slots and the empty ones read as empty text, so one sword is followed by
        // four of them.
        Assert.Equal(inventory.Concat(Enumerable.Repeat("", 5 - inventory.Length)), game.Slots());
        Assert.Equal(recorded, game.StoredList());
        Assert.Equal(recorded.ToDictionary(k => k, _ => true), game.Adventure.respawnItemsState);
        Assert.Equal(score, game.Adventure.Score);
        Assert.All(Persisted.Where(n => n != name), other => Assert.False(Hidden(game.Object(other))));
    }

    [Fact]
    public void Only_the_character_takes_pickups_and_with_the_sound_off_they_are_silent()
    {
        using var game = NewAdventure();
        // At this setting pickups are already silent, as the empty list of sounds below shows.
        PlayerPrefsManager.SetSoundState(0.5f);
        var crate = game.Scene.CreateObject("Crate");
        // Without gravity the crate stays on the scroll instead of falling away from it.
        crate.AddComponent<Rigidbody>().GravityScale = 0;
        crate.AddComponent(new BoxCollider { Size = new Vector2(0.8f, 0.8f) });
        crate.Transform.Position = game.Object("Scroll").Transform.Position;
        game.Frames(3);
        Assert.False(Hidden(game.Object("Scroll")));
        // Takes the crate out of the row, so that it is not in the character's way.
        crate.Transform.Position = new Vector3(30, 0, 0);

        foreach (var name in Persisted.Append("Torch"))
        {
            Touch(game, name);
            Assert.True(Hidden(game.Object(name)), name);
        }

        Assert.Empty(game.Audio.OneShots);
        Assert.Equal(["Sword", "Torch"], game.Adventure.itemsCollectedNames);
        Assert.Equal(3, game.Adventure.Score);
    }

    [Fact]
    public void A_full_inventory_refuses_sword_mace_and_torch_until_a_new_touch_finds_room()
    {
        using var game = NewAdventure();
        // Five names fill all five slots.
        string[] full = ["Key-Red", "Key-Blue", "Sword", "Key-Green", "Key-White"];
        game.Adventure.itemsCollectedNames.AddRange(full);

        foreach (var name in Persisted.Append("Torch")) Touch(game, name);

        Assert.True(Hidden(game.Object("Diamond")));
        Assert.True(Hidden(game.Object("Scroll")));
        Assert.All(new[] { "Sword", "Mace", "Torch" }, n => Assert.False(Hidden(game.Object(n))));
        Assert.Equal(["diamond", "scroll"], game.Audio.OneShots.Select(s => s.Clip));
        Assert.Equal(full, game.Adventure.itemsCollectedNames);
        Assert.Equal(["1-diamond", "1-scroll"], game.StoredList());
        // A mace would fill no slot, yet it is refused too, so its immortality must not have
        // begun.
        Assert.False(GameplayManager.Instance!.isImmortal);
        Assert.True(Dark(game));

        // Room made while the character still stands on the torch: only a touch that begins anew takes it.
        game.Adventure.UseItem("Key-Red");
        game.Frames(3);
        Assert.False(Hidden(game.Object("Torch")));
        StepAside(game);
        Touch(game, "Torch");
        Assert.True(Hidden(game.Object("Torch")));
        // Using the red key closes the gap: the others keep their order and the torch joins at the
        // end.
        Assert.Equal(["Key-Blue", "Sword", "Key-Green", "Key-White", "Torch"], game.Adventure.itemsCollectedNames);
    }

    /// <summary>
    /// A score of 3 leaves a best of 10 alone and raises a best of 2 to 3.
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(2, 3)]
    public void A_scroll_raises_the_score_by_its_value_and_a_continue_starts_from_that_score(int bestBefore, int bestAfter)
    {
        var store = new MemoryPreferenceStore();
        using (var game = NewAdventure(store))
        {
            // Set once the adventure runs, so that nothing written at its start can replace it.
            store.SetInt(PlayerPrefsManager.BEST_SCORE_KEY, bestBefore);
            Touch(game, "Scroll");
            Assert.Equal(3, game.Adventure.Score);
            Assert.Equal(bestAfter, PlayerPrefsManager.GetBestScore());
            Assert.Equal(3, PlayerPrefsManager.GetContinuedScore());
        }

        using (var game = Continued(store))
        {
            Assert.Equal(3, game.Adventure.Score);
            Assert.True(Hidden(game.Object("Scroll")));
        }
    }

    [Fact]
    public void A_character_touching_a_scroll_with_two_colliders_in_one_step_scores_once()
    {
        using var game = NewAdventure();
        // A child with the Player tag and its own collider makes the scroll meet the character
        // twice in one physics step.
        var feet = game.Scene.CreateObject("Feet", Character(game));
        feet.Tag = "Player";
        feet.AddComponent(new BoxCollider { Size = new Vector2(0.6f, 0.2f) });
        game.Frames();

        Touch(game, "Scroll");

        // Counting both contacts would give 6.
        Assert.Equal(3, game.Adventure.Score);
        Assert.Equal(3, PlayerPrefsManager.GetContinuedScore());
        Assert.Equal(["1-scroll"], game.StoredList());
        Assert.Single(game.Audio.OneShots);
        Assert.Empty(game.Log.Errors);
    }

    [Fact]
    public void A_pickup_sharing_another_ones_key_is_still_taken_whole_and_the_clash_is_logged()
    {
        using var game = NewAdventure();
        // Shares the key of the room's sword and has no sound of its own.
        var twin = AddObject(game.Scene, "Twin sword", 20, new Sword(), "1-sword");
        game.Frames();

        Touch(game, "Sword");
        Touch(game, "Twin sword");

        Assert.True(Hidden(twin));
        Assert.Equal(["Sword", "Sword"], game.Adventure.itemsCollectedNames);
        Assert.Equal(["Sword", "Sword", "", "", ""], game.Slots());
        // Both swords are carried, but the key they share is recorded only once.
        Assert.Equal(["1-sword"], game.StoredList());
        Assert.Contains(game.Log.Errors, e => e.Contains("Twin sword") && e.Contains("1-sword"));
    }

    [Fact]
    public void A_mace_makes_the_character_immortal_for_ten_seconds_without_taking_a_slot_and_it_still_takes_pickups()
    {
        using var game = NewAdventure();
        var character = Character(game);

        Touch(game, "Mace");
        // Read just after the touch, so the measured span may miss a few frames; the range below
        // allows for that.
        var takenAt = game.Runtime.Time.GameTime;

        Assert.True(GameplayManager.Instance!.isImmortal);
        Assert.Equal(GameLayers.PlayerImmortal, character.Layer);
        Assert.Empty(game.Adventure.itemsCollectedNames);
        Assert.True(Hidden(game.Object("Mace")));
        Touch(game, "Sword");
        Assert.Equal(["Sword"], game.Adventure.itemsCollectedNames);

        // The limit ends the wait if the immortality never does, and the check below then fails
        // instead of the test hanging.
        game.Runner.RunUntil(() => !GameplayManager.Instance.isImmortal, 1000);
        Assert.InRange(game.Runtime.Time.GameTime - takenAt, 9.95, 10.05);
        // The layer is put back by an update, so it may trail the flag by a frame.
        game.Frames();
        Assert.Equal(GameLayers.Player, character.Layer);
    }

    [Fact]
    public void Taken_items_stay_gone_across_reloads_and_a_continue_while_the_torch_lies_there_again()
    {
        var store = new MemoryPreferenceStore();
        using (var game = NewAdventure(store))
        {
            foreach (var name in Persisted.Append("Torch")) Touch(game, name);
            Assert.Equal(["Sword", "Torch"], game.Adventure.itemsCollectedNames);

            // The torch is still carried after this, so the room comes up lit although another
            // torch lies in it.
            Reload(game);

            Assert.All(Persisted, n => Assert.True(Hidden(game.Object(n)), n));
            Assert.False(Hidden(game.Object("Torch")));
            Assert.True(game.Object("Torch flame").GetComponent<SpriteRenderer>()!.Enabled);
            Assert.Equal(["Sword", "Torch"], game.Adventure.itemsCollectedNames);
            Assert.False(Dark(game));

            // Carrying one torch, the player leaves the next where it lies: no second slot is filled.
            var sounds = game.Audio.OneShots.Count;
            Touch(game, "Torch");
            Assert.Equal(["Sword", "Torch"], game.Adventure.itemsCollectedNames);
            Assert.False(Hidden(game.Object("Torch")));
            Assert.Equal(sounds, game.Audio.OneShots.Count);
            // Stored in the order of touching, with no entry for the torch.
            Assert.Equal(["1-diamond", "1-scroll", "1-sword", "1-mace"], game.StoredList());
        }

        using (var game = Continued(store))
        {
            Assert.All(Persisted, n => Assert.True(Hidden(game.Object(n)), n));
            Assert.False(Hidden(game.Object("Torch")));
            // A continue brings back the sword but not the torch, so the room is dark again.
            Assert.Equal(["Sword"], game.Adventure.itemsCollectedNames);
            Assert.Equal(3, game.Adventure.Score);
            Assert.True(Dark(game));
        }
    }

    [Fact]
    public void A_torch_lights_its_own_room_at_once_and_every_dark_room_entered_while_it_is_held()
    {
        using var game = NewAdventure();
        game.Runtime.Scenes.LoadScene("Room2");
        game.EnterRequestedRoom();
        Assert.True(Dark(game));

        game.Runtime.Scenes.LoadScene("Room1");
        game.EnterRequestedRoom();
        Assert.True(Dark(game));
        Touch(game, "Torch");
        // No reload is needed: the touch itself removes the darkness of the room.
        Assert.False(Dark(game));
        Assert.False(game.Object("Torch flame").GetComponent<SpriteRenderer>()!.Enabled);

        game.Runtime.Scenes.LoadScene("Room2");
        // A single frame instead of EnterRequestedRoom, to get hold of the darkness while it still
        // exists.
        game.Frames();
        // The darkness goes before the room's first update.
        var darkness = game.Object(GameplayManager.DarknessName);
        game.Frames();
        // Asks the kept object itself, which shows that it was destroyed and not merely out of
        // reach of a search by name.
        Assert.True(darkness.IsDestroyed);
        Assert.False(Dark(game));
    }
}
