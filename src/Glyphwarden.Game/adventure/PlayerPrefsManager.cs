using System.Globalization;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// The one place that knows the names of the stored settings and of the stored progress. Every
/// other part of the game reads and writes persistent values through these operations.
/// </summary>
public static class PlayerPrefsManager
{
    public const string INITIALIZED_KEY = "initialized";
    public const string SOUND_KEY = "sound";
    public const string MUSIC_KEY = "music";
    public const string BEST_SCORE_KEY = "best_score_new";
    public const string USER_ID_HASH_KEY = "user_id_hash";
    public const string USER_NAME_KEY = "user_name";
    public const string LANG_KEY = "lang";
    public const string CONTINUED_SCORE_KEY = "continued_score";
    public const string LAST_ROOM_KEY = "last_room";
    public const string SAVED_ITEM_STATE_KEY = "saved_item_state_";
    public const string INVENTORY_ITEMS_KEY = "inventory_items_";
    public const string BANNER_ID = "banner_id";

    // The adventure's record and the rooms it has visited, for the pause panel's map and the end
    // panel; keys of the game's own beside the original ones.
    public const string VISITED_ROOMS_KEY = "visited_rooms";
    public const string RECORD_SECONDS_KEY = "record_seconds";
    public const string RECORD_DEATHS_KEY = "record_deaths";
    public const string RECORD_SCROLLS_KEY = "record_scrolls";
    public const string RECORD_DIAMONDS_KEY = "record_diamonds";

    // The player's own controls, one key per slot ("binding_jump_key0", "binding_jump_pad"; empty:
    // the default), and the control hints already followed ("hint_done_ladder").
    public const string BINDING_KEY = "binding_";
    public const string HINT_DONE_KEY = "hint_done_";

    // The speed-run timer: whether it is shown, and the best times (seconds; 0: none yet) of each
    // room from entering it to leaving it, and of a whole adventure from its start to its end.
    public const string SPEEDRUN_TIMER_KEY = "speedrun_timer";
    public const string BEST_ROOM_KEY = "best_room_";
    public const string BEST_ADVENTURE_KEY = "best_adventure";

    /// <summary>Value of the first-run marker once the first-run initialisation has run.</summary>
    public const int InitializedMarker = 2;

    /// <summary>Entries the collected-object list has room for (indexes 0 to 999999).</summary>
    public const int SaveItemCapacity = 1_000_000;

    /// <summary>Number of stored inventory slots.</summary>
    public const int InventorySlots = 5;

    public const string DefaultPlayerName = "Player";

    /// <summary>The music volume of a first run.</summary>
    public const float DefaultMusicVolume = 0.1f;

    private const string PlayerIdAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const int PlayerIdRandomLength = 10;

    // One index of the collected-object list per store, so that finding the free entry costs the
    // same at the thousandth pickup as at the first.
    private static readonly ConditionalWeakTable<IPreferenceStore, SaveListIndex> indexes = new();

    private static IPreferenceStore Store => Runtime.Current.Prefs;

    /// <summary>
    /// Groups the writes of one change of the stored progress (a pickup, a door, a room entry, a new
    /// game, a continue) into one commit, so that no kill leaves a store between them:
    /// <c>using (PlayerPrefsManager.Batch()) { ... }</c>. Batches nest; the outermost one commits.
    /// </summary>
    public static PreferenceBatch Batch() => Store.Batch();

    /// <summary>First-run initialisation: writes the first-run values unless the marker says it already ran.</summary>
    public static void InitializePreferences()
    {
        var store = Store;
        if (store.GetInt(INITIALIZED_KEY) == InitializedMarker) return;
        using var batch = store.Batch();
        store.SetInt(INITIALIZED_KEY, InitializedMarker);
        store.SetFloat(SOUND_KEY, 1f);
        store.SetFloat(MUSIC_KEY, DefaultMusicVolume);
        store.SetInt(BEST_SCORE_KEY, 0);
    }

    public static float GetSoundState() => Store.GetFloat(SOUND_KEY);

    public static void SetSoundState(float value) => Store.SetFloat(SOUND_KEY, value);

    public static float GetMusicState() => Store.GetFloat(MUSIC_KEY);

    public static void SetMusicState(float value) => Store.SetFloat(MUSIC_KEY, value);

    public static int GetBestScore() => Store.GetInt(BEST_SCORE_KEY);

    /// <summary>Stores the score as the best one only when it beats the stored best.</summary>
    public static void SetBestScore(int score)
    {
        var store = Store;
        if (store.GetInt(BEST_SCORE_KEY) < score) store.SetInt(BEST_SCORE_KEY, score);
    }

    /// <summary>
    /// The player's identifier at the ranking server: ten random letters and digits followed by the
    /// local time in ticks, made and stored on first use and fixed from then on.
    /// </summary>
    public static string GetPlayerID()
    {
        var store = Store;
        var stored = store.GetString(USER_ID_HASH_KEY);
        if (stored.Length > 0) return stored;
        // The identifier is all the ranking server knows the player by, so it must not be guessable.
        var chars = new char[PlayerIdRandomLength];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = PlayerIdAlphabet[RandomNumberGenerator.GetInt32(PlayerIdAlphabet.Length)];
        var id = new string(chars) + Runtime.Current.Clock.NowTicks.ToString(CultureInfo.InvariantCulture);
        store.SetString(USER_ID_HASH_KEY, id);
        return id;
    }

    /// <summary>The player's display name; "Player" is stored first when none is.</summary>
    public static string GetPlayerName()
    {
        var store = Store;
        if (store.GetString(USER_NAME_KEY).Length == 0) store.SetString(USER_NAME_KEY, DefaultPlayerName);
        return store.GetString(USER_NAME_KEY);
    }

    public static void SetPlayerName(string name) => Store.SetString(USER_NAME_KEY, name);

    public static string GetLanguageKey() => Store.GetString(LANG_KEY);

    public static void SetLanguageKey(string language) => Store.SetString(LANG_KEY, language);

    public static int GetContinuedScore() => Store.GetInt(CONTINUED_SCORE_KEY);

    public static void SetContinuedScore(int score) => Store.SetInt(CONTINUED_SCORE_KEY, score);

    public static int GetLastRoom() => Store.GetInt(LAST_ROOM_KEY);

    public static void SetLastRoom(int room) => Store.SetInt(LAST_ROOM_KEY, room);

    /// <summary>The stored key name of collected-object entry <paramref name="index"/>.</summary>
    public static string SaveItemStateKey(int index) => SAVED_ITEM_STATE_KEY + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored key name of inventory slot <paramref name="slot"/>.</summary>
    public static string InventoryItemKey(int slot) => INVENTORY_ITEMS_KEY + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Entry <paramref name="index"/> of the collected-object list; "" when empty or out of range.</summary>
    public static string GetSaveItemState(int index)
    {
        if (index is < 0 or >= SaveItemCapacity) return "";
        return IndexFor(Store).Get(index);
    }

    /// <summary>Writes entry <paramref name="index"/> of the collected-object list.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the list's 1,000,000 entries.</exception>
    public static void SaveItemState(int index, string uniqueKey)
    {
        if (index is < 0 or >= SaveItemCapacity)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"The collected-object list has entries 0 to {SaveItemCapacity - 1}; '{uniqueKey}' cannot be stored at {index}.");
        var store = Store;
        store.SetString(SaveItemStateKey(index), uniqueKey);
        IndexFor(store).Written(index, uniqueKey);
    }

    /// <summary>
    /// The first empty entry of the collected-object list (an emptied entry in the middle wins over
    /// the end); <see cref="SaveItemCapacity"/> when every entry holds a key.
    /// </summary>
    public static int GetNextFreeSaveItemId() => IndexFor(Store).FirstFree();

    public static string GetInventoryItems(int slot) => Store.GetString(InventoryItemKey(slot));

    public static void SetInventoryItem(int slot, string name) => Store.SetString(InventoryItemKey(slot), name);

    /// <summary>The rooms the stored adventure has entered, in the order first entered.</summary>
    public static List<int> GetVisitedRooms() => VisitedRoomsOf(Store);

    /// <summary>The rooms <paramref name="store"/>'s adventure has entered, in the order first entered.</summary>
    public static List<int> VisitedRoomsOf(IPreferenceStore store)
    {
        var rooms = new List<int>();
        foreach (var part in store.GetString(VISITED_ROOMS_KEY).Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var room) && room > 0 && !rooms.Contains(room)) rooms.Add(room);
        return rooms;
    }

    /// <summary>Adds a room to the visited ones; a room already there changes nothing.</summary>
    public static void AddVisitedRoom(int room)
    {
        var rooms = GetVisitedRooms();
        if (room <= 0 || rooms.Contains(room)) return;
        rooms.Add(room);
        Store.SetString(VISITED_ROOMS_KEY, string.Join(",", rooms.Select(r => r.ToString(CultureInfo.InvariantCulture))));
    }

    public static float GetRecordSeconds() => Store.GetFloat(RECORD_SECONDS_KEY);

    public static void SetRecordSeconds(float seconds) => Store.SetFloat(RECORD_SECONDS_KEY, seconds);

    public static int GetRecordDeaths() => Store.GetInt(RECORD_DEATHS_KEY);

    public static void SetRecordDeaths(int deaths) => Store.SetInt(RECORD_DEATHS_KEY, deaths);

    public static int GetRecordScrolls() => Store.GetInt(RECORD_SCROLLS_KEY);

    public static void SetRecordScrolls(int scrolls) => Store.SetInt(RECORD_SCROLLS_KEY, scrolls);

    public static int GetRecordDiamonds() => Store.GetInt(RECORD_DIAMONDS_KEY);

    public static void SetRecordDiamonds(int diamonds) => Store.SetInt(RECORD_DIAMONDS_KEY, diamonds);

    /// <summary>A new adventure starts with no rooms visited and an empty record.</summary>
    public static void ClearRecord()
    {
        using var batch = Batch();
        Store.SetString(VISITED_ROOMS_KEY, "");
        Store.SetFloat(RECORD_SECONDS_KEY, 0);
        Store.SetInt(RECORD_DEATHS_KEY, 0);
        Store.SetInt(RECORD_SCROLLS_KEY, 0);
        Store.SetInt(RECORD_DIAMONDS_KEY, 0);
    }

    /// <summary>The stored key name of one binding slot of an action.</summary>
    public static string BindingKey(string actionId, string slot) => BINDING_KEY + actionId + "_" + slot;

    /// <summary>The stored binding of a slot, "" when none is stored (the default holds).</summary>
    public static string GetBinding(IPreferenceStore store, string actionId, string slot) => store.GetString(BindingKey(actionId, slot));

    public static void SetBinding(IPreferenceStore store, string actionId, string slot, string name) => store.SetString(BindingKey(actionId, slot), name);

    /// <summary>Whether the player has already done what the hint of this kind teaches.</summary>
    public static bool GetHintDone(string hint) => Store.GetInt(HINT_DONE_KEY + hint) == 1;

    public static void SetHintDone(string hint) => Store.SetInt(HINT_DONE_KEY + hint, 1);

    public static bool GetSpeedRunTimer() => Store.GetInt(SPEEDRUN_TIMER_KEY) == 1;

    public static void SetSpeedRunTimer(bool shown) => Store.SetInt(SPEEDRUN_TIMER_KEY, shown ? 1 : 0);

    public static float GetBestRoomSeconds(int room) => Store.GetFloat(BEST_ROOM_KEY + room.ToString(CultureInfo.InvariantCulture));

    public static void SetBestRoomSeconds(int room, float seconds) => Store.SetFloat(BEST_ROOM_KEY + room.ToString(CultureInfo.InvariantCulture), seconds);

    public static float GetBestAdventureSeconds() => Store.GetFloat(BEST_ADVENTURE_KEY);

    public static void SetBestAdventureSeconds(float seconds) => Store.SetFloat(BEST_ADVENTURE_KEY, seconds);

    public static int GetBanner() => Store.GetInt(BANNER_ID);

    /// <summary>Stores the banner to show next: the one after <paramref name="bannerId"/>.</summary>
    public static void SetBanner(int bannerId) => Store.SetInt(BANNER_ID, bannerId + 1);

    private static SaveListIndex IndexFor(IPreferenceStore store) => indexes.GetValue(store, static s => new SaveListIndex(s));

    /// <summary>
    /// What the store holds in the collected-object list, read from the store once per entry: the
    /// entries from 0 up to the first never-read one, and which of them are empty.
    /// </summary>
    /// <remarks>Every write of the list goes through <see cref="SaveItemState"/>, which keeps it current.</remarks>
    private sealed class SaveListIndex(IPreferenceStore store)
    {
        private readonly List<string> entries = new();
        private readonly SortedSet<int> empty = new();

        public string Get(int index) => index < entries.Count ? entries[index] : store.GetString(SaveItemStateKey(index));

        public void Written(int index, string value)
        {
            // Entries past the read ones are read from the store when a scan reaches them.
            if (index >= entries.Count) return;
            entries[index] = value;
            if (value.Length == 0) empty.Add(index);
            else empty.Remove(index);
        }

        public int FirstFree()
        {
            while (empty.Count == 0 && entries.Count < SaveItemCapacity) ReadNext();
            return empty.Count > 0 ? empty.Min : SaveItemCapacity;
        }

        private void ReadNext()
        {
            var index = entries.Count;
            var value = store.GetString(SaveItemStateKey(index));
            entries.Add(value);
            if (value.Length == 0) empty.Add(index);
        }
    }
}
