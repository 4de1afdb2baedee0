using System.Collections;
using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// The adventure state: the score, the inventory, the objects already collected, opened or defeated,
/// and the room the player came from. One instance, made by the start scene, lives for the whole run.
/// Progress is written to the preference store the moment it changes.
/// </summary>
public class GameManager : Component
{
    /// <summary>Scene name of the start screen.</summary>
    public const string StartSceneName = "00_Start";

    /// <summary>Scene names of rooms: this prefix and the room number.</summary>
    public const string RoomScenePrefix = "Room";

    /// <summary>How many names the inventory holds once the adventure state has started.</summary>
    public const int InventoryCapacity = 5;

    /// <summary>Rooms the level walk moves on through after the one it starts in.</summary>
    public const int LevelWalkRooms = 213;

    /// <summary>Largest distance between a room and the room one of its exits leads to.</summary>
    public const int MaxExitDistance = 30;

    // One per thread, as the runtime that is current: runtimes run side by side on threads of their own (headless runs).
    [ThreadStatic] private static GameManager? instance;

    /// <summary>Number of the room the player left through a room exit; 0 when there is none.</summary>
    public int spawnId;

    /// <summary>Unique keys of everything collected, opened or defeated in the running adventure.</summary>
    public Dictionary<string, bool> respawnItemsState = new();

    /// <summary>The item names the player carries, oldest first, at most <see cref="MaxItemsCollected"/>.</summary>
    public List<string> itemsCollectedNames = new();

    /// <summary>Unique keys listed by the developer checks, across every room they visited.</summary>
    public Dictionary<string, bool> testRespawnItemsState = new();

    /// <summary>The single adventure state of the running game, or null before the start scene made it.</summary>
    public static GameManager? Instance => SingleInstance.Live(instance);

    /// <summary>Score of the running adventure.</summary>
    public int Score { get; private set; }

    /// <summary>Capacity of the inventory list: 0 until the adventure state's first frame, then 5.</summary>
    public int MaxItemsCollected { get; private set; }

    /// <summary>The scene name of room <paramref name="room"/>.</summary>
    public static string RoomSceneName(int room) => RoomScenePrefix + room.ToString(CultureInfo.InvariantCulture);

    /// <summary>The number of the room now playing, read from the active scene's name.</summary>
    /// <exception cref="InvalidOperationException">The active scene is not a room.</exception>
    public static int GetCurrentRoomNumber()
    {
        var name = Runtime.Current.ActiveScene.Name;
        var digits = name.Replace(RoomScenePrefix, "", StringComparison.Ordinal);
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var room))
            throw new InvalidOperationException($"The scene '{name}' is not a room: its name is not \"{RoomScenePrefix}\" followed by a number.");
        return room;
    }

    protected override void OnCreated()
    {
        SingleInstance.KeepFirst(this, ref instance);
        PlayerPrefsManager.InitializePreferences();
        respawnItemsState = new Dictionary<string, bool>();
    }

    protected override void OnStart()
    {
        if (instance != this) return;
        MaxItemsCollected = InventoryCapacity;
        testRespawnItemsState = new Dictionary<string, bool>();
    }

    protected override void OnUpdate()
    {
        if (instance != this) return;
        RunRecordClock();
        if (!Runtime.Options.Developer) return;
        if (Input.GetKeyDown(Key.Digit2))
            Runtime.Scenes.LoadScene(RoomSceneName(GetCurrentRoomNumber() + 1));
        if (Input.GetKeyDown(Key.Digit1))
            ListRoom();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Starts a new adventure in the first room.</summary>
    public void StartAdventure()
    {
        var first = RoomSceneName(1);
        if (!Runtime.Scenes.Exists(first))
        {
            // Without a first room there is nothing to start, so the stored adventure stays.
            Log.Error($"A new adventure cannot start: the game has no {first}.");
            return;
        }
        Score = 0;
        respawnItemsState = new Dictionary<string, bool>();
        ResetToNewGame();
        Runtime.Scenes.LoadScene(first);
    }

    /// <summary>
    /// Starts a new adventure straight in room <paramref name="room"/>, as a player arriving from room
    /// <paramref name="from"/> would (0: the character stands where the room places it), carrying
    /// <paramref name="items"/> (inventory names, oldest first).
    /// </summary>
    public void StartAdventureIn(int room, int from, IReadOnlyList<string> items)
    {
        Score = 0;
        respawnItemsState = new Dictionary<string, bool>();
        using var batch = PlayerPrefsManager.Batch();
        ResetToNewGame();
        spawnId = from;
        itemsCollectedNames = new List<string>(items);
        RebuildInventory();
        Runtime.Scenes.LoadScene(RoomSceneName(room));
    }

    /// <summary>Restores the stored adventure and enters the room it was left in.</summary>
    public void ContinueAdventure()
    {
        var room = PlayerPrefsManager.GetLastRoom();
        var scene = RoomSceneName(room);
        if (room <= 0 || !Runtime.Scenes.Exists(scene))
        {
            Log.Error(room <= 0
                ? "There is no stored adventure to continue."
                : $"The stored adventure cannot be continued: its last room, {room}, does not exist.");
            return;
        }

        using var batch = PlayerPrefsManager.Batch();
        Score = PlayerPrefsManager.GetContinuedScore();
        itemsCollectedNames = new List<string>();
        respawnItemsState = new Dictionary<string, bool>();
        var n = PlayerPrefsManager.GetNextFreeSaveItemId();
        for (var i = 0; i < n; i++)
            respawnItemsState[PlayerPrefsManager.GetSaveItemState(i)] = true;

        // The load happens after this frame, so the inventory is complete before the room's objects exist.
        Runtime.Scenes.LoadScene(scene);

        for (var slot = 0; slot < PlayerPrefsManager.InventorySlots; slot++)
        {
            var name = PlayerPrefsManager.GetInventoryItems(slot);
            if (name.Length == 0) continue;
            // A torch lights only the rooms of the run it was found in.
            if (name == "Torch")
            {
                PlayerPrefsManager.SetInventoryItem(slot, "");
                continue;
            }
            itemsCollectedNames.Add(name);
        }
    }

    /// <summary>Whether a stored adventure can be continued: its last room is one the game has.</summary>
    public bool CanContinueAdventure()
    {
        var room = PlayerPrefsManager.GetLastRoom();
        return room > 0 && Runtime.Scenes.Exists(RoomSceneName(room));
    }

    /// <summary>Clears the running and the stored adventure.</summary>
    public void ResetToNewGame()
    {
        using var batch = PlayerPrefsManager.Batch();
        spawnId = 0;
        itemsCollectedNames = new List<string>();
        // From the end, so that the list stays a prefix of used entries should the game stop midway.
        for (var i = PlayerPrefsManager.GetNextFreeSaveItemId() - 1; i >= 0; i--)
            PlayerPrefsManager.SaveItemState(i, "");
        for (var slot = 0; slot < PlayerPrefsManager.InventorySlots; slot++)
            PlayerPrefsManager.SetInventoryItem(slot, "");
        PlayerPrefsManager.SetContinuedScore(0);
        PlayerPrefsManager.SetLastRoom(1);
        PlayerPrefsManager.ClearRecord();
        unsavedSeconds = 0;
        clockScene = null;
        RoomSeconds = 0;
    }

    /// <summary>Seconds of play a store write is put off for: the clock is stored about once a second.</summary>
    public const float RecordClockStep = 1f;

    private float unsavedSeconds;

    /// <summary>The adventure's play time, in game seconds spent in rooms (a pause stops it).</summary>
    public float PlaySeconds => PlayerPrefsManager.GetRecordSeconds() + unsavedSeconds;

    /// <summary>Counts one death of the character into the record.</summary>
    public void RecordDeath() => PlayerPrefsManager.SetRecordDeaths(PlayerPrefsManager.GetRecordDeaths() + 1);

    /// <summary>Counts a scroll found into the record.</summary>
    public void RecordScroll() => PlayerPrefsManager.SetRecordScrolls(PlayerPrefsManager.GetRecordScrolls() + 1);

    /// <summary>Counts a diamond found into the record.</summary>
    public void RecordDiamond() => PlayerPrefsManager.SetRecordDiamonds(PlayerPrefsManager.GetRecordDiamonds() + 1);

    /// <summary>Stores the play time not yet stored (on leaving a room and at the end).</summary>
    public void SaveRecordClock()
    {
        if (unsavedSeconds <= 0) return;
        PlayerPrefsManager.SetRecordSeconds(PlayerPrefsManager.GetRecordSeconds() + unsavedSeconds);
        unsavedSeconds = 0;
    }

    // The scene whose time RoomSeconds counts (compared by name: a death's reload is the same room).
    private string? clockScene;

    /// <summary>Game seconds in the current room since it was entered from another (a death's reload goes on counting).</summary>
    public float RoomSeconds { get; private set; }

    /// <summary>
    /// The room is left through an exit: its time is the room's best when it beats the stored one.
    /// True when it does.
    /// </summary>
    public bool FinishRoom()
    {
        if (!string.Equals(Runtime.ActiveScene.Name, clockScene, StringComparison.Ordinal) || RoomSeconds <= 0) return false;
        var room = GetCurrentRoomNumber();
        var best = PlayerPrefsManager.GetBestRoomSeconds(room);
        var beaten = best <= 0 || RoomSeconds < best;
        if (beaten) PlayerPrefsManager.SetBestRoomSeconds(room, RoomSeconds);
        clockScene = null;
        RoomSeconds = 0;
        return beaten;
    }

    /// <summary>The adventure has reached its end: its play time is the best when it beats the stored one. True when it does.</summary>
    public bool FinishAdventure()
    {
        SaveRecordClock();
        var seconds = PlayerPrefsManager.GetRecordSeconds();
        if (seconds <= 0) return false;
        var best = PlayerPrefsManager.GetBestAdventureSeconds();
        if (best > 0 && seconds >= best) return false;
        PlayerPrefsManager.SetBestAdventureSeconds(seconds);
        return true;
    }

    /// <summary>The clock runs in rooms only, in game time, so the start screen and a pause do not count.</summary>
    private void RunRecordClock()
    {
        if (GameplayManager.Instance == null || Time.DeltaTime <= 0) return;
        var scene = Runtime.ActiveScene.Name;
        if (!string.Equals(scene, clockScene, StringComparison.Ordinal))
        {
            clockScene = scene;
            RoomSeconds = 0;
        }
        RoomSeconds += Time.DeltaTime;
        unsavedSeconds += Time.DeltaTime;
        if (unsavedSeconds >= RecordClockStep) SaveRecordClock();
    }

    /// <summary>Writes the inventory list into the five stored slots: its names first, "" after them.</summary>
    public void RebuildInventory()
    {
        using var batch = PlayerPrefsManager.Batch();
        for (var slot = 0; slot < PlayerPrefsManager.InventorySlots; slot++)
            PlayerPrefsManager.SetInventoryItem(slot, slot < itemsCollectedNames.Count ? itemsCollectedNames[slot] : "");
    }

    /// <summary>Raises the score, and the best score with it.</summary>
    public void AddScore(int _score)
    {
        Score += _score;
        PlayerPrefsManager.SetBestScore(Score);
    }

    /// <summary>Appends a unique key to the stored collected-object list; false when the list is full.</summary>
    public bool SaveItemToPrefs(string _uniqueKey)
    {
        var index = PlayerPrefsManager.GetNextFreeSaveItemId();
        if (index >= PlayerPrefsManager.SaveItemCapacity)
        {
            Log.Error($"The collected-object list is full; '{_uniqueKey}' is not stored.");
            return false;
        }
        PlayerPrefsManager.SaveItemState(index, _uniqueKey);
        return true;
    }

    /// <summary>
    /// Records an object as collected, opened or defeated for good: its unique key joins the set and
    /// the stored list. An empty key records nothing (its marker has already reported it).
    /// </summary>
    /// <exception cref="InvalidOperationException">The key is already recorded: two objects share it.</exception>
    public void MarkCollected(string uniqueKey)
    {
        if (uniqueKey.Length == 0) return;
        if (respawnItemsState.ContainsKey(uniqueKey))
            throw new InvalidOperationException($"The identifier '{uniqueKey}' is already recorded; two objects share it.");
        respawnItemsState.Add(uniqueKey, true);
        SaveItemToPrefs(uniqueKey);
    }

    /// <summary>
    /// Uses up the first <paramref name="itemName"/> of the inventory and rewrites the stored slots;
    /// returns the position it had, or -1 when the inventory holds none.
    /// </summary>
    public int UseItem(string itemName)
    {
        var index = itemsCollectedNames.IndexOf(itemName);
        if (index < 0) return -1;
        itemsCollectedNames.RemoveAt(index);
        RebuildInventory();
        return index;
    }

    /// <summary>The developer listing of the current room's identifiers and exits.</summary>
    private void ListRoom()
    {
        foreach (var marker in Runtime.FindComponents<ReloadedItemState>(includeInactive: true))
        {
            var key = marker.GetIdentifier();
            Log.Info($"Dodaję id: {key} ({marker.Name})");
            AddToCheckSet(key);
        }
        foreach (var exit in Runtime.FindComponents<TeleportEnter>(includeInactive: true))
        {
            if (exit.nextRoom <= 0) Log.Error("NIE MA następnego pokoju");
            Log.Info("Teleport do: " + exit.nextRoom.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Adds a key to the developer check set; a key listed before is an error that ends the check.</summary>
    internal void AddToCheckSet(string key)
    {
        if (!testRespawnItemsState.TryAdd(key, true))
            throw new InvalidOperationException($"The identifier '{key}' is used twice.");
    }

    /// <summary>
    /// The level walk: checks the identifiers and exits of the current room and the rooms after it,
    /// loading each in turn, and stops at the first problem. A development aid; nothing starts it in play.
    /// </summary>
    public IEnumerator CheckGameIE()
    {
        var steps = 0;
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            var room = GetCurrentRoomNumber();
            foreach (var marker in Runtime.FindComponents<ReloadedItemState>(includeInactive: true))
            {
                var key = marker.GetIdentifier();
                Log.Info($"Dodaję id: {key} ({marker.Name})");
                AddToCheckSet(key);
                if (RoomOfIdentifier(key) != room)
                {
                    Log.Error("ROZNY NR POKOJU - ROZNY NR ITEMU");
                    yield break;
                }
            }
            foreach (var exit in Runtime.FindComponents<TeleportEnter>(includeInactive: true))
            {
                if (exit.nextRoom <= 0) Log.Error("NIE MA następnego pokoju");
                Log.Info("Teleport do: " + exit.nextRoom.ToString(CultureInfo.InvariantCulture));
                if (Math.Abs(exit.nextRoom - room) > MaxExitDistance)
                {
                    Log.Error("ZA DUZA ROZNICA MIEDZY NR POKOJU A TELEPORTEM");
                    yield break;
                }
            }
            steps++;
            Runtime.Scenes.LoadScene(RoomSceneName(room + 1));
            if (steps > LevelWalkRooms) yield break;
        }
    }

    /// <summary>The room number an identifier starts with ("12-4", "12_4b", "12").</summary>
    /// <exception cref="InvalidOperationException">The identifier does not start with a number.</exception>
    private static int RoomOfIdentifier(string key)
    {
        if (int.TryParse(key.Split('-')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var room)) return room;
        if (int.TryParse(key.Split('_')[0], NumberStyles.None, CultureInfo.InvariantCulture, out room)) return room;
        throw new InvalidOperationException($"The identifier '{key}' does not start with its room's number.");
    }
}
