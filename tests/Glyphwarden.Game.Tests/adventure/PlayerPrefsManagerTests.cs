/*
 * Checks what PlayerPrefsManager keeps in the preference store: first-run values, best score,
 * player id and name, the list of collected objects, the inventory and the banner. Its methods are
 * static and take no store, so each test first creates a runtime over a store in memory and then
 * calls them. Many tests also read the store directly, which pins the key names and values that a
 * later run will find there.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Adventure;

public class PlayerPrefsManagerTests
{
    /// <summary>
    /// A clock that stands still, so the time part of a player id is known in advance.
    /// </summary>
    private sealed class FixedClock(long ticks) : IClock
    {
        public long NowTicks => ticks;
    }

    private static Runtime NewRuntime(IPreferenceStore store, IClock? clock = null) =>
        new(new RuntimeOptions { Prefs = store, Clock = clock, Log = new Log { Capture = true, WriteToStandardError = false } });

    /// <summary>
    /// Only the marker value 2 stands for preferences already set up. A store without a marker, or
    /// with 1 or 7, is filled anew.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]  // a fresh store
    [InlineData(true, 1)]   // a marker that is not 2 counts as a first run
    [InlineData(true, 7)]
    public void The_first_run_writes_the_first_run_values(bool written, int marker)
    {
        var store = new MemoryPreferenceStore();
        if (written) store.SetInt("initialized", marker);
        // These values all differ from the first-run ones, so any that survived the call would
        // show up below.
        store.SetFloat("sound", 0f);
        store.SetFloat("music", 0.7f);
        store.SetInt("best_score_new", 40);
        using var runtime = NewRuntime(store);

        PlayerPrefsManager.InitializePreferences();

        Assert.Equal(2, store.GetInt("initialized"));
        Assert.Equal(1f, store.GetFloat("sound"));
        Assert.Equal(0.1f, store.GetFloat("music"));
        Assert.Equal(0, store.GetInt("best_score_new"));
        Assert.Equal(0, PlayerPrefsManager.GetLastRoom());
        Assert.Equal(0, PlayerPrefsManager.GetContinuedScore());
    }

    [Fact]
    public void Later_runs_keep_the_players_settings()
    {
        var store = new MemoryPreferenceStore();
        using var runtime = NewRuntime(store);
        PlayerPrefsManager.InitializePreferences();
        PlayerPrefsManager.SetSoundState(0f);
        PlayerPrefsManager.SetMusicState(0.5f);
        PlayerPrefsManager.SetBestScore(12);

        // The first call left the marker at 2, so this one has to keep all three settings, each of
        // which differs from its first-run value: 0 against 1, 0.5 against 0.1, and 12 against 0.
        PlayerPrefsManager.InitializePreferences();

        Assert.Equal(0f, PlayerPrefsManager.GetSoundState());
        Assert.Equal(0.5f, PlayerPrefsManager.GetMusicState());
        Assert.Equal(12, PlayerPrefsManager.GetBestScore());
    }

    /// <summary>
    /// An equal score changes nothing, one point more replaces the stored value, and a negative
    /// score cannot push it below 0.
    /// </summary>
    [Theory]
    [InlineData(50, 49, 50)]
    [InlineData(50, 50, 50)]
    [InlineData(50, 51, 51)]
    [InlineData(0, -3, 0)]
    public void The_best_score_is_only_ever_raised(int stored, int offered, int expected)
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("best_score_new", stored);
        using var runtime = NewRuntime(store);
        PlayerPrefsManager.SetBestScore(offered);
        Assert.Equal(expected, store.GetInt("best_score_new"));
    }

    [Fact]
    public void The_player_id_is_ten_alphabet_characters_and_the_tick_count_and_never_changes()
    {
        // The underscores only group the digits; the id ends in the same 18 digits without them
        // and is 28 characters long.
        const long ticks = 639_012_345_678_901_234;
        var store = new MemoryPreferenceStore();
        using var runtime = NewRuntime(store, new FixedClock(ticks));

        var id = PlayerPrefsManager.GetPlayerID();

        Assert.Matches("^[a-zA-Z0-9]{10}639012345678901234$", id);
        Assert.Equal(id, store.GetString("user_id_hash"));
        Assert.Equal(id, PlayerPrefsManager.GetPlayerID());
        // A second runtime over the same store stands for a later run. A newly made id would end
        // in 235 instead of 234, so equality shows that the stored one is used.
        using var later = NewRuntime(store, new FixedClock(ticks + 1));
        Assert.Equal(id, PlayerPrefsManager.GetPlayerID());
    }

    [Fact]
    public void Player_ids_of_different_installations_differ()
    {
        var ids = new HashSet<string>();
        for (var i = 0; i < 20; i++)
        {
            // Each round has an empty store and the same clock, so the ids can differ only in
            // their ten leading characters.
            using var runtime = NewRuntime(new MemoryPreferenceStore(), new FixedClock(1));
            ids.Add(PlayerPrefsManager.GetPlayerID());
        }
        Assert.Equal(20, ids.Count);
    }

    [Fact]
    public void The_player_name_defaults_to_Player_and_is_stored()
    {
        var store = new MemoryPreferenceStore();
        using var runtime = NewRuntime(store);
        // Asking for the name also writes the default, as the next line reads from the store.
        Assert.Equal("Player", PlayerPrefsManager.GetPlayerName());
        Assert.Equal("Player", store.GetString("user_name"));
        PlayerPrefsManager.SetPlayerName("Żaneta");
        Assert.Equal("Żaneta", PlayerPrefsManager.GetPlayerName());
    }

    [Fact]
    public void The_free_entry_is_the_first_empty_one_holes_included()
    {
        var store = new MemoryPreferenceStore();
        using var runtime = NewRuntime(store);
        Assert.Equal(0, PlayerPrefsManager.GetNextFreeSaveItemId());
        PlayerPrefsManager.SaveItemState(0, "3-key");
        Assert.Equal(1, PlayerPrefsManager.GetNextFreeSaveItemId());
        PlayerPrefsManager.SaveItemState(1, "3-door");
        // Storing an empty text frees entry 0 while entry 1 stays taken. The hole is offered
        // first, and once it is filled the search passes over entry 1 and gives 2.
        PlayerPrefsManager.SaveItemState(0, "");
        Assert.Equal(0, PlayerPrefsManager.GetNextFreeSaveItemId());
        PlayerPrefsManager.SaveItemState(0, "4-scroll");
        Assert.Equal(2, PlayerPrefsManager.GetNextFreeSaveItemId());
    }

    [Fact]
    public void The_free_entry_matches_a_scan_of_the_store_through_any_writes()
    {
        // The list as an earlier run left it, with a hole; then writes here and there.
        var store = new MemoryPreferenceStore();
        // The store is filled before the runtime exists, so the free entry has to be found from
        // stored data and not only from this run's writes. The first answer is 1, the hole between
        // 0 and 2.
        store.SetString("saved_item_state_0", "1-a");
        store.SetString("saved_item_state_2", "1-c");
        using var runtime = NewRuntime(store);
        // The fixed seed repeats the same 400 writes in every run, so a failure can be reproduced.
        var random = new Random(11);
        for (var step = 0; step < 400; step++)
        {
            // A plain scan from 0 to the first empty entry serves as the reference answer.
            var expected = 0;
            while (store.GetString("saved_item_state_" + expected).Length > 0) expected++;
            Assert.Equal(expected, PlayerPrefsManager.GetNextFreeSaveItemId());
            // About one write in three goes to any of the first 12 entries, the rest to the free
            // one. One in four writes is empty, which keeps opening holes.
            var index = random.Next(3) == 0 ? random.Next(12) : expected;
            PlayerPrefsManager.SaveItemState(index, random.Next(4) == 0 ? "" : "k" + step);
            Assert.Equal(store.GetString("saved_item_state_" + index), PlayerPrefsManager.GetSaveItemState(index));
        }
    }

    [Fact]
    public void Indexed_keys_are_the_prefix_and_the_plain_decimal_index()
    {
        var store = new MemoryPreferenceStore();
        using var runtime = NewRuntime(store);
        PlayerPrefsManager.SaveItemState(12, "5-x");
        PlayerPrefsManager.SetInventoryItem(4, "Sword");
        Assert.Equal("5-x", store.GetString("saved_item_state_12"));
        Assert.Equal("Sword", store.GetString("inventory_items_4"));
    }

    [Fact]
    public void The_banner_stored_is_the_one_after_the_shown_one()
    {
        var store = new MemoryPreferenceStore();
        using var runtime = NewRuntime(store);
        PlayerPrefsManager.SetBanner(2);
        // The step to the next banner is taken when storing: 2 was shown, 3 is kept, and GetBanner
        // returns it without adding another.
        Assert.Equal(3, store.GetInt("banner_id"));
        Assert.Equal(3, PlayerPrefsManager.GetBanner());
    }

    [Fact]
    public void A_full_collected_object_list_refuses_the_append_and_keeps_entry_0()
    {
        var store = new MemoryPreferenceStore();
        // Every entry from 0 to capacity - 1 is taken, so there is no hole left to reuse.
        for (var i = 0; i < PlayerPrefsManager.SaveItemCapacity; i++) store.SetString("saved_item_state_" + i, "k" + i);
        var game = new TestGame(store);
        using var _ = game;
        game.Start();

        // With a full list the answer is the capacity itself, one past the last valid index.
        // SaveItemToPrefs must return false there and log the refused key, while writing to that
        // index directly throws.
        Assert.Equal(PlayerPrefsManager.SaveItemCapacity, PlayerPrefsManager.GetNextFreeSaveItemId());
        Assert.False(game.Adventure.SaveItemToPrefs("9-late"));

        Assert.Equal("k0", store.GetString("saved_item_state_0"));
        Assert.Equal("", store.GetString("saved_item_state_1000000"));
        Assert.Contains(game.Log.Errors, e => e.Contains("full") && e.Contains("9-late"));
        Assert.Throws<ArgumentOutOfRangeException>(() => PlayerPrefsManager.SaveItemState(PlayerPrefsManager.SaveItemCapacity, "x"));
    }
}
