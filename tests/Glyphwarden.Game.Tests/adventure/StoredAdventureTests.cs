/*
 * Checks StoredAdventure.Check, which reads a preference store and returns one text for each rule
 * it finds broken. Played builds a store that keeps them all; each case of Cuts then changes a few
 * of its values, as an interrupted write would, and names a piece of the text expected. The counts
 * in those texts come from weighing the collected keys against the inventory, the score and the
 * records.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Adventure;

/// <summary>The rules of a stored adventure, over the states a write cut between two sets would leave.</summary>
public class StoredAdventureTests
{
    /// <summary>
    /// Key and door share one item name, as do sword and enemy, so things taken can be weighed
    /// against things carried or used up. The scroll's 10 is the score that Played stores.
    /// </summary>
    private static readonly Dictionary<string, PersistedObject> Catalogue = new PersistedObject[]
    {
        new("1-key", 1, PersistedKind.Key, "Key-Red", 0),
        new("1-door", 1, PersistedKind.Door, "Key-Red", 0),
        new("1-scroll", 1, PersistedKind.Scroll, "", 10),
        new("2-sword", 2, PersistedKind.Sword, "Sword", 0),
        new("2-enemy", 2, PersistedKind.Enemy, "Sword", 0),
        new("2-diamond", 2, PersistedKind.Diamond, "", 0),
    }.ToDictionary(o => o.Key);

    private static readonly HashSet<int> Rooms = [1, 2];

    /// <summary>Room 2 entered after room 1, with the key carried, the scroll counted and the enemy beaten.</summary>
    private static MemoryPreferenceStore Played()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("initialized", 2);
        store.SetFloat("sound", 1);
        store.SetFloat("music", 0.1f);
        store.SetInt("best_score_new", 10);
        store.SetInt("last_room", 2);
        store.SetString("visited_rooms", "1,2");
        // Key-Red is carried because its door is not in the list, while the sword is balanced by
        // the beaten enemy. The four entries fill slots 0 to 3, which leaves slot 4 as the first
        // free one for the cases below.
        string[] collected = ["1-key", "1-scroll", "2-sword", "2-enemy"];
        for (var i = 0; i < collected.Length; i++) store.SetString($"saved_item_state_{i}", collected[i]);
        store.SetString("inventory_items_0", "Key-Red");
        store.SetInt("continued_score", 10);
        store.SetInt("record_scrolls", 1);
        return store;
    }

    private static readonly string[] FirstRunKeys = ["initialized", "sound", "music", "best_score_new"];

    /// <summary>
    /// An empty result means that no rule is broken. The list of keys is optional and is handed
    /// over separately from the store.
    /// </summary>
    private static List<string> Broken(MemoryPreferenceStore store, IReadOnlyCollection<string>? keys = null) =>
        StoredAdventure.Check(store, Catalogue, Rooms, keys);

    [Fact]
    public void A_played_store_and_a_fresh_one_keep_every_rule()
    {
        Assert.Empty(Broken(Played()));
        Assert.Empty(Broken(new MemoryPreferenceStore(), []));
    }

    /// <summary>
    /// Each row holds a description, the change and a piece of the expected text. With 1-door put
    /// in slot 4, one key is taken, but one is carried and one door is open, which makes two.
    /// Emptying slot 0 leaves slots 1 to 3 filled behind a gap. The sword row drops the enemy and
    /// keeps the sword, which is then neither carried nor used.
    /// </summary>
    public static TheoryData<string, Action<MemoryPreferenceStore>, string> Cuts => new()
    {
        { "a key recorded before the inventory is rewritten", s => s.SetString("inventory_items_0", ""), "1 Key-Red taken, but 0 carried" },
        { "a door opened with its key still carried", s => s.SetString("saved_item_state_4", "1-door"), "1 Key-Red taken, but 1 carried and 1 door" },
        { "a scroll recorded before its points", s => s.SetInt("continued_score", 0), "the stored score is 0" },
        { "a scroll's points before its record", s => s.SetInt("record_scrolls", 0), "the record counts 0 scroll" },
        { "a sword recorded, the inventory not yet", s => { s.SetString("saved_item_state_3", ""); s.SetString("saved_item_state_2", ""); s.SetString("saved_item_state_2", "2-sword"); }, "1 sword(s) taken, but 0 carried and 0 enemy" },
        { "a diamond recorded, its count not", s => s.SetString("saved_item_state_4", "2-diamond"), "the record counts 0 diamond" },
        { "a new game that cleared the list's start only", s => s.SetString("saved_item_state_0", ""), "after the list's end" },
        { "a new game that cleared the rooms but not the list", s => s.SetString("visited_rooms", ""), "never entered" },
        { "a room that is not the game's", s => s.SetInt("last_room", 9), "the last room is 9" },
        { "an inventory slot holding no item's name", s => s.SetString("inventory_items_1", "Key-Purple"), "no item's name" },
        { "a key recorded twice", s => s.SetString("saved_item_state_4", "1-scroll"), "collected 2 times" },
        { "a key of no room", s => s.SetString("saved_item_state_4", "7-ghost"), "no object of the rooms" },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_store_cut_between_the_writes_of_one_change_breaks_a_rule(string what, Action<MemoryPreferenceStore> cut, string rule)
    {
        // Built anew for each case, since the cut changes the store in place.
        var store = Played();
        cut(store);
        // Covers slots 0 to 5, one past the highest that a case writes, and the first-run keys, so
        // that their absence is not what gets reported.
        var keys = Enumerable.Range(0, 6).Select(i => $"saved_item_state_{i}").Concat(FirstRunKeys).ToList();
        // One cut may break several rules; it is enough that the named one is among them, and a
        // failure prints the whole list.
        Assert.True(Broken(store, keys).Any(b => b.Contains(rule, StringComparison.Ordinal)), $"{what}: {string.Join("; ", Broken(store, keys))}");
    }

    [Fact]
    public void The_first_run_values_come_with_their_marker()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("initialized", 2);
        store.SetFloat("sound", 1);
        // Music and best score are missing beside the marker, so the set is incomplete.
        Assert.Contains(Broken(store, ["initialized", "sound"]), b => b.Contains("first-run values"));
    }
}
