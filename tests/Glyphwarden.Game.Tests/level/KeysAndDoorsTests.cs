/*
 * Follows keys and doors through pickup, inventory, stored identifiers, reload and continue.
 * NewAdventure starts in room 1 and moves on to room 3, where BuildRoom has laid keys and doors in
 * a row; Continued opens a new game on a store that an earlier game has filled. Inventory entries
 * name a kind of item, such as Key-Red, while stored identifiers name single objects, such as
 * 3-key-red. Many checks compare the two lists, because a door spends the first and adds to the
 * second.
 */
using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Level;

namespace Glyphwarden.Tests.Level;

public class KeysAndDoorsTests
{
    /// <summary>
    /// Runs each time room 3 is loaded, so keys and doors start out as new here and must get their
    /// taken or opened state back from the adventure. The two red keys share an inventory name but
    /// have separate identifiers, so taking one leaves the other. The slot needs a Canvas already
    /// in the scene.
    /// </summary>
    private static void BuildRoom(Scene s)
    {
        TestGame.AddPlayer(s, new Vector2(0, 0));
        TestGame.AddKey(s, "Red key", KeyType.Red, "3-key-red", new Vector2(4, 0));
        TestGame.AddKey(s, "Second red key", KeyType.Red, "3-key-red-2", new Vector2(6, 0));
        TestGame.AddKey(s, "White key", KeyType.White, "3-key-white", new Vector2(8, 0));
        TestGame.AddDoor(s, "Red door", DoorType.Red, "3-door-red", new Vector2(10, 0));
        TestGame.AddDoor(s, "Blue door", DoorType.Blue, "3-door-blue", new Vector2(12, 0));
        var slot = s.CreateObject("Slot0", s.FindObject("Canvas"));
        slot.AddComponent(new Image());
        slot.AddComponent(new ItemsUI { itemIndex = 0 });
    }

    /// <summary>
    /// Room 3 is loaded by name after the adventure has begun in room 1, so the last room differs
    /// from the first and a continue can show which of them it returns to.
    /// </summary>
    private static TestGame NewAdventure(IPreferenceStore? store = null)
    {
        var game = new TestGame(store).AddRoom(1).AddRoom(3, BuildRoom).Start();
        game.Adventure.StartAdventure();
        game.EnterRequestedRoom();
        game.Runtime.Scenes.LoadScene("Room3");
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>
    /// Each call makes a new store object over the same file, so a second game reads what the first
    /// one wrote to disk.
    /// </summary>
    private static SqlitePreferenceStore OpenStore(string dataDirectory, Log log) => new(new DataPaths(dataDirectory).StoreFile, log);

    /// <summary>
    /// Loads no room by name: the room entered is the one ContinueAdventure requests from what the
    /// store holds.
    /// </summary>
    private static TestGame Continued(IPreferenceStore store)
    {
        var game = new TestGame(store).AddRoom(1).AddRoom(3, BuildRoom).Start();
        game.Adventure.ContinueAdventure();
        game.EnterRequestedRoom();
        return game;
    }

    /// <summary>
    /// Fits taken keys, which lose both sprite and collider. An opened door is checked by its
    /// collider and picture instead.
    /// </summary>
    private static bool Hidden(GameObject o) => !o.GetComponent<SpriteRenderer>()!.Enabled && !o.GetComponent<Collider>()!.Enabled;

    [Fact]
    public void The_road_of_one_pickup()
    {
        var dataDirectory = Directory.CreateTempSubdirectory("glyphwarden-road-").FullName;
        try
        {
            using (var game = NewAdventure(OpenStore(dataDirectory, new Log { WriteToStandardError = false })))
            {
                var key = game.Object("Red key");
                Assert.Equal(new Color(1, 0, 0, 1), key.GetComponent<SpriteRenderer>()!.Color);
                var body = game.Object("Player").GetComponent<Rigidbody>()!;

                // The pickup comes from real movement here: at 8 units a second the key at x = 4
                // is reached in about half a second, well within the limit of 60.
                body.Velocity = new Vector2(8, 0);
                Assert.True(game.Runner.RunUntil(() => Hidden(key), 60));
                body.Velocity = Vector2.Zero;

                var sound = Assert.Single(game.Audio.OneShots);
                Assert.Equal(("key", 1f, new Vector3(4, 0, 0)), (sound.Clip, sound.Volume, sound.Position));
                Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);
                Assert.True(game.Adventure.respawnItemsState["3-key-red"]);
                Assert.Equal(["3-key-red"], game.StoredList());
                Assert.Equal(["Key-Red", "", "", "", ""], game.Slots());
                // The names and slot texts can be read at once, but the slot's image is checked
                // only after a further frame.
                game.Frames();
                var slot = game.Object("Slot0").GetComponent<Image>()!;
                Assert.Equal("Images/item_key", slot.Picture!.Name);
                Assert.Equal(new Color(1, 0, 0, 1), slot.Color);
            }

            using (var game = Continued(OpenStore(dataDirectory, new Log { WriteToStandardError = false })))
            {
                Assert.Equal("Room3", game.Scene.Name);
                Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);
                Assert.True(Hidden(game.Object("Red key")));
                Assert.False(Hidden(game.Object("Second red key")));
                Assert.Equal("Images/item_key", game.Object("Slot0").GetComponent<Image>()!.Picture!.Name);
                // A key already taken gives neither a second item nor a sound when its place is
                // touched again.
                game.Touch("Red key");
                Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);
                Assert.Empty(game.Audio.OneShots);
            }
        }
        finally
        {
            // Runs even when an assertion throws. Both using blocks have ended by then, so the
            // games are disposed before their directory goes.
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, false)]
    public void Pickups_and_doors_sound_only_when_the_sound_is_exactly_on(float sound, bool heard)
    {
        using var game = NewAdventure();
        PlayerPrefsManager.SetSoundState(sound);

        game.Touch("Red key");
        // The key must come first, since the red door opens only by spending a red one. Key and
        // door change state the same way whether or not a sound is heard.
        game.Touch("Red door");

        Assert.Equal(heard ? ["key", "door"] : [], game.Audio.OneShots.Select(s => s.Clip));
        Assert.True(Hidden(game.Object("Red key")));
        Assert.False(game.Object("Red door").GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void A_full_inventory_leaves_the_key_until_a_later_touch()
    {
        using var game = NewAdventure();
        // Five items fill the inventory, so the key stays where it is. Using the Mace leaves four,
        // and the next touch appends Key-White at the end.
        game.Adventure.itemsCollectedNames.AddRange(["Sword", "Mace", "Key-Blue", "Sword", "Torch"]);

        game.Touch("White key");
        Assert.False(Hidden(game.Object("White key")));
        Assert.Empty(game.Audio.OneShots);

        game.Adventure.UseItem("Mace");
        game.Touch("White key");
        Assert.True(Hidden(game.Object("White key")));
        Assert.Equal(["Sword", "Key-Blue", "Sword", "Torch", "Key-White"], game.Adventure.itemsCollectedNames);
    }

    [Fact]
    public void A_door_spends_one_of_two_keys_and_a_continue_shows_it_open_with_the_other_key()
    {
        var store = new MemoryPreferenceStore();
        using (var game = NewAdventure(store))
        {
            game.Touch("Red key");
            game.Touch("White key");
            game.Touch("Second red key");

            // The inventory is Key-Red, Key-White, Key-Red at this point. The door removes the
            // first match, so the white key moves up to slot 0 and the later red key remains.
            game.Touch("Red door");

            var door = game.Object("Red door");
            Assert.Equal(["Key-White", "Key-Red"], game.Adventure.itemsCollectedNames);
            Assert.Equal(["Key-White", "Key-Red", "", "", ""], game.Slots());
            Assert.False(door.GetComponent<Collider>()!.Enabled);
            Assert.Same(TestGame.OpenDoor, door.GetComponent<SpriteRenderer>()!.Picture);
            Assert.Equal(new Color(1, 0, 0, 1), door.GetComponent<SpriteRenderer>()!.Color);
            Assert.Equal(["3-key-red", "3-key-white", "3-key-red-2", "3-door-red"], game.StoredList());
            game.Frames();
            Assert.Equal(new Color(1, 1, 1, 1), game.Object("Slot0").GetComponent<Image>()!.Color);
        }

        using (var game = Continued(store))
        {
            Assert.Equal(["Key-White", "Key-Red"], game.Adventure.itemsCollectedNames);
            var door = game.Object("Red door");
            Assert.False(door.GetComponent<Collider>()!.Enabled);
            Assert.Same(TestGame.OpenDoor, door.GetComponent<SpriteRenderer>()!.Picture);
            Assert.Equal(new Color(1, 0, 0, 1), door.GetComponent<SpriteRenderer>()!.Color);
            Assert.True(game.Object("Blue door").GetComponent<Collider>()!.Enabled);

            var player = game.Object("Player");
            // From x = 8.5, 0.4 s at 6 units a second leads to about 10.9. A closed door at x = 10
            // would stop the character before 10.5.
            player.Transform.Position = new Vector3(8.5f, 0, 0);
            player.GetComponent<Rigidbody>()!.Velocity = new Vector2(6, 0);
            game.Runner.RunSeconds(0.4f);
            Assert.True(player.Transform.Position.X > 10.5f, "the character walks through the open door");
        }
    }

    [Fact]
    public void A_door_opens_only_for_its_own_colour_and_only_for_the_player()
    {
        using var game = NewAdventure();
        game.Touch("White key");
        game.Touch("Blue door");
        var crate = game.Scene.CreateObject("Crate");
        crate.AddComponent(new Rigidbody { GravityScale = 0f });
        crate.AddComponent<BoxCollider>();
        // The crate has a body and collider but is not the player, so resting on the door and the
        // key must change nothing.
        foreach (var target in new[] { "Red door", "Red key" })
        {
            crate.Transform.Position = game.Object(target).Transform.Position;
            game.Frames(3);
        }

        Assert.True(game.Object("Blue door").GetComponent<Collider>()!.Enabled);
        Assert.Same(TestGame.ClosedDoor, game.Object("Blue door").GetComponent<SpriteRenderer>()!.Picture);
        Assert.Equal(["Key-White"], game.Adventure.itemsCollectedNames);
        Assert.False(Hidden(game.Object("Red key")));
        // The single entry covers the red door as well: opening it would have added 3-door-red.
        Assert.Equal(["3-key-white"], game.StoredList());
    }

    [Fact]
    public void A_key_taken_before_a_death_stays_gone_after_the_reload()
    {
        using var game = NewAdventure();
        game.Touch("Red key");
        // The room is rebuilt directly, with no death played out. The new key object is hidden
        // because its identifier is on record.
        game.Runtime.Scenes.ReloadActiveScene();
        game.EnterRequestedRoom();
        Assert.True(Hidden(game.Object("Red key")));
        Assert.Equal(["Key-Red"], game.Adventure.itemsCollectedNames);
    }
}
