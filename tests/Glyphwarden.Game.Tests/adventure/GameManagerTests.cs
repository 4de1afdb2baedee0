/*
 * Checks how the adventure state and the preference store keep in step when an adventure is
 * started, continued, refused or scored, and what the two developer keys do. Tests about saved
 * games fill a memory store under its raw key names before the game is built, then call
 * StartAdventure or ContinueAdventure. These calls only request the room, so EnterRequestedRoom
 * has to run before the scene is checked. Results are read both from the live GameManager and from
 * the store, since either could be right while the other is stale.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Adventure;

public class GameManagerTests
{
    [Fact]
    public void A_fresh_store_is_initialised_when_the_adventure_state_is_made()
    {
        // Start loads the scene that creates the GameManager, and with it come the defaults
        // checked here; no test code writes them.
        using var game = new TestGame().Start();
        Assert.Equal(2, game.Prefs.GetInt("initialized"));
        Assert.Equal(1f, game.Prefs.GetFloat("sound"));
        Assert.Equal(5, game.Adventure.MaxItemsCollected);
        Assert.Equal(0, game.Adventure.spawnId);
    }

    [Fact]
    public void A_new_adventure_after_a_long_one_clears_everything_stored()
    {
        var store = new MemoryPreferenceStore();
        // Integer division spreads 300 identifiers over thirty rooms: i = 0 gives "1-k0" and i =
        // 299 gives "30-k299". The long list would reveal a clean-up that stops after a fixed,
        // smaller number of entries.
        for (var i = 0; i < 300; i++) store.SetString("saved_item_state_" + i, $"{i / 10 + 1}-k{i}");
        for (var slot = 0; slot < 5; slot++) store.SetString("inventory_items_" + slot, "Sword");
        store.SetInt("continued_score", 77);
        store.SetInt("last_room", 31);
        using var game = new TestGame(store).AddRoom(1).AddRoom(31).Start();
        var adventure = game.Adventure;
        // Continuing first loads the old save into memory, so the new adventure has both live and
        // stored state to clear. Room 31 is registered because the continue would be refused
        // without it.
        adventure.ContinueAdventure();
        game.EnterRequestedRoom();
        // Gives the entry point and the score values other than their defaults; with the stored 77
        // the score is now 80, so the zeros checked later must come from the reset.
        adventure.spawnId = 30;
        adventure.AddScore(3);

        adventure.StartAdventure();
        game.EnterRequestedRoom();

        Assert.All(Enumerable.Range(0, 300), i => Assert.Equal("", store.GetString("saved_item_state_" + i)));
        Assert.All(game.Slots(), s => Assert.Equal("", s));
        Assert.Equal(0, store.GetInt("continued_score"));
        Assert.Equal(1, store.GetInt("last_room"));
        Assert.Equal("Room1", game.Scene.Name);
        Assert.Equal(0, adventure.Score);
        Assert.Empty(adventure.itemsCollectedNames);
        Assert.Empty(adventure.respawnItemsState);
        Assert.Equal(0, adventure.spawnId);
        // The next free index is back at 0, so new identifiers are stored from the start of the
        // list.
        Assert.Equal(0, PlayerPrefsManager.GetNextFreeSaveItemId());
    }

    [Fact]
    public void A_new_adventure_stores_room_1_as_the_room_to_continue_before_the_room_has_loaded()
    {
        // A game closed in the instant between "New Game" and Room1's first frame continues there,
        // not in the room of the adventure it replaced.
        var store = new MemoryPreferenceStore();
        store.SetInt("last_room", 31);
        // Room 1 is built without the standard interface and so without its SaveLastRoom marker.
        // With no frame run after the call either, the stored 1 can come only from StartAdventure.
        using var game = new TestGame(store).AddRoom(1, standardInterface: false).AddRoom(31).Start();

        game.Adventure.StartAdventure();

        Assert.Equal(1, store.GetInt("last_room"));
    }

    [Fact]
    public void A_continue_restores_score_set_and_inventory_and_drops_the_torch()
    {
        var store = new MemoryPreferenceStore();
        // The gaps and the torch are deliberate: the carried list closes up to Key-Red and Sword,
        // while the stored slots keep their places.
        string[] slots = ["Key-Red", "Torch", "", "Sword", ""];
        for (var slot = 0; slot < 5; slot++) store.SetString("inventory_items_" + slot, slots[slot]);
        store.SetString("saved_item_state_0", "6-key");
        store.SetString("saved_item_state_1", "6_door");
        store.SetInt("continued_score", 14);
        store.SetInt("last_room", 6);
        using var game = new TestGame(store).AddRoom(6).Start();

        game.Adventure.ContinueAdventure();
        // Checked before any frame runs, which shows that the inventory is restored by the call
        // itself and not by the room's start.
        Assert.Equal(["Key-Red", "Sword"], game.Adventure.itemsCollectedNames);
        game.EnterRequestedRoom();

        Assert.Equal("Room6", game.Scene.Name);
        Assert.Equal(14, game.Adventure.Score);
        // Keys are sorted ordinally because a dictionary promises no order; '-' sorts before '_',
        // so "6-key" comes first.
        Assert.Equal(["6-key", "6_door"], game.Adventure.respawnItemsState.Keys.Order(StringComparer.Ordinal));
        // Only the torch's slot 1 is emptied. The sword stays in slot 3 although it is second in
        // the carried list.
        Assert.Equal(["Key-Red", "", "", "Sword", ""], game.Slots());
    }

    [Fact]
    public void A_continue_with_an_empty_stored_list_still_enters_the_last_room()
    {
        var store = new MemoryPreferenceStore();
        // Only the last room is stored, so the continue has to cope with no saved identifiers,
        // score or items.
        store.SetInt("last_room", 2);
        using var game = new TestGame(store).AddRoom(2).Start();
        game.Adventure.ContinueAdventure();
        game.EnterRequestedRoom();
        Assert.Equal("Room2", game.Scene.Name);
        Assert.Empty(game.Adventure.respawnItemsState);
    }

    /// <summary>
    /// The two cases fail for different reasons: 0 means that no adventure is stored, while 9 names
    /// a room that is not registered.
    /// </summary>
    [Theory]
    [InlineData(0, "no stored adventure")]
    [InlineData(9, "room, 9, does not exist")]
    public void A_continue_without_a_room_to_enter_stays_on_the_start_screen(int lastRoom, string error)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("last_room", lastRoom);
        store.SetInt("continued_score", 5);
        store.SetString("inventory_items_0", "Key-Blue");
        // A scene named Room0, should content ever hold one, is no stored adventure either.
        using var game = new TestGame(store).AddRoom(0).AddRoom(1).Start();

        Assert.False(game.Adventure.CanContinueAdventure());
        game.Adventure.ContinueAdventure();
        game.Frames(2);

        Assert.Equal("00_Start", game.Scene.Name);
        Assert.Contains(game.Log.Errors, e => e.Contains(error));
        // The stored 5 points and the blue key are not taken into memory, so a refused continue
        // leaves no half-restored adventure. The store itself keeps the key.
        Assert.Equal(0, game.Adventure.Score);
        Assert.Empty(game.Adventure.itemsCollectedNames);
        Assert.Equal("Key-Blue", store.GetString("inventory_items_0"));
    }

    [Fact]
    public void A_new_adventure_without_a_first_room_keeps_the_stored_one()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("saved_item_state_0", "4-key");
        store.SetInt("last_room", 4);
        // Room 1 is left out on purpose. StartAdventure has to find that out before it clears
        // anything, or the player would lose the old save and get no new adventure.
        using var game = new TestGame(store).AddRoom(4).Start();

        game.Adventure.StartAdventure();
        game.Frames(2);

        Assert.Equal("00_Start", game.Scene.Name);
        Assert.Contains(game.Log.Errors, e => e.Contains("no Room1"));
        Assert.Equal(("4-key", 4), (store.GetString("saved_item_state_0"), store.GetInt("last_room")));
    }

    /// <summary>
    /// Both cases go from 9 to 10 points: a best of 9 is beaten and becomes 10, a best of 50 stays.
    /// </summary>
    [Theory]
    [InlineData(9, 9, 10, 10)]
    [InlineData(9, 50, 10, 50)]
    public void Adding_score_raises_the_best_score_only_when_beaten(int score, int best, int expectedScore, int expectedBest)
    {
        using var game = new TestGame().Start();
        game.Adventure.AddScore(score);
        // Set after the first AddScore, which may itself write a best score; set earlier, the
        // starting value would not be certain.
        game.Prefs.SetInt("best_score_new", best);
        game.Adventure.AddScore(1);
        Assert.Equal(expectedScore, game.Adventure.Score);
        Assert.Equal(expectedBest, PlayerPrefsManager.GetBestScore());
    }

    [Fact]
    public void Rebuilding_the_inventory_rewrites_all_five_slots_from_the_list()
    {
        using var game = new TestGame().Start();
        // Fills all five slots first, so that any slot the rebuild left untouched would still show
        // "Mace".
        for (var slot = 0; slot < 5; slot++) PlayerPrefsManager.SetInventoryItem(slot, "Mace");
        game.Adventure.itemsCollectedNames.AddRange(["Key-Blue", "Sword"]);

        game.Adventure.RebuildInventory();

        Assert.Equal(["Key-Blue", "Sword", "", "", ""], game.Slots());
    }

    [Fact]
    public void Returning_to_the_start_screen_keeps_the_one_adventure_state()
    {
        using var game = new TestGame().AddRoom(1).Start();
        var adventure = game.Adventure;
        adventure.StartAdventure();
        game.EnterRequestedRoom();
        adventure.AddScore(4);
        adventure.itemsCollectedNames.Add("Sword");

        // The start scene's builder creates another GameManager on each load, so this makes a
        // second one appear beside the survivor. The checks below demand that the first instance
        // remains, alone and with its score and items.
        game.Runtime.Scenes.LoadScene("00_Start");
        game.Frames(2);

        Assert.Same(adventure, GameManager.Instance);
        Assert.Single(game.Runtime.FindComponents<GameManager>());
        Assert.Equal(4, adventure.Score);
        Assert.Equal(["Sword"], adventure.itemsCollectedNames);
    }

    [Theory]
    [InlineData(true, "Room8")]
    [InlineData(false, "Room7")]
    public void Developer_key_2_moves_on_to_the_next_room_only_in_developer_mode(bool developer, string expected)
    {
        // Room 8 exists in both cases, so staying in room 7 shows that the key was ignored and not
        // that the next room was missing.
        using var game = new TestGame(developer: developer).AddRoom(7).AddRoom(8).Start();
        game.Runtime.Scenes.LoadScene("Room7");
        game.EnterRequestedRoom();

        game.Runner.Step(input => input.SetKey(Key.Digit2, true));
        // Releases the key, and this second frame also gives the requested load time to take
        // effect.
        game.Runner.Step(input => input.SetKey(Key.Digit2, false));

        Assert.Equal(expected, game.Scene.Name);
    }

    [Fact]
    public void Developer_key_1_lists_the_rooms_identifiers_and_exits()
    {
        using var game = new TestGame(developer: true).AddRoom(5, scene =>
        {
            scene.CreateObject("Scroll").AddComponent(new ReloadedItemState { uniqueIdentifier = "5-scroll" });
            // An exit with nextRoom 0 leads nowhere. The listing reports that first and then still
            // prints the target number, which gives two lines for this one exit.
            scene.CreateObject("Nowhere").AddComponent(new TeleportEnter { nextRoom = 0 });
            scene.CreateObject("East").AddComponent(new TeleportEnter { nextRoom = 6 });
        }).Start();
        game.Runtime.Scenes.LoadScene("Room5");
        game.EnterRequestedRoom();
        // Nothing is listed until the key goes down.
        game.Frames(3);
        Assert.DoesNotContain(game.Log.Texts, t => t.StartsWith("Dodaję id") || t.StartsWith("Teleport do"));

        game.Runner.Step(input => input.SetKey(Key.Digit1, true));
        // The key must come up before it can go down again, so these three steps make two presses
        // and two listings.
        game.Runner.Step(input => input.SetKey(Key.Digit1, false));
        game.Runner.Step(input => input.SetKey(Key.Digit1, true));

        // Four lines come from the first press and the fifth opens the second listing. Lines
        // beginning with "Identifier" are filtered out before the comparison.
        Assert.Equal(
            ["Dodaję id: 5-scroll (Scroll)", "NIE MA następnego pokoju", "Teleport do: 0", "Teleport do: 6", "Dodaję id: 5-scroll (Scroll)"],
            game.Log.Texts.Where(t => !t.StartsWith("Identifier")).Take(5));
        // The check set spans the whole run, so listing the room again finds its key already there.
        Assert.Contains(game.Log.Errors, e => e.Contains("'5-scroll' is used twice"));
        // The second listing stops at the repeated identifier and does not get as far as the exit
        // to room 6.
        Assert.DoesNotContain("Teleport do: 6", game.Log.Texts.Skip(4));
    }
}
