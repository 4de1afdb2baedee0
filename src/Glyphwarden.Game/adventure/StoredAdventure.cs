using System.Globalization;
using Glyphwarden.Engine;
using Glyphwarden.Level;
using Glyphwarden.Loading;
using LevelKey = Glyphwarden.Level.Key;

namespace Glyphwarden.Adventure;

/// <summary>What a persisted object is, as far as the stored progress is concerned.</summary>
public enum PersistedKind
{
    Other,
    Key,
    Door,
    Scroll,
    Diamond,
    Sword,
    Mace,
    Enemy,
}

/// <summary>
/// A persisted object of the content: its unique key, its room, what it is, the inventory name it
/// gives or spends (a key's or door's "Key-Red", a sword's "Sword") and a scroll's points.
/// </summary>
public sealed record PersistedObject(string Key, int Room, PersistedKind Kind, string Item, int Points);

/// <summary>
/// The rules every stored adventure keeps, whatever moment a kill or a power cut chose (each change
/// of the progress commits as one batch); see docs/RELIABILITY.md. <see cref="Check"/> lists what a
/// store breaks; <see cref="Catalogue"/> reads the persisted objects of the content's rooms.
/// </summary>
public static class StoredAdventure
{
    /// <summary>
    /// Every persisted object of the content's rooms, found by building each room as a fresh
    /// adventure would (templates and property values applied), with a store of its own.
    /// </summary>
    /// <exception cref="InvalidOperationException">A room cannot be built, or two objects share a key.</exception>
    public static Dictionary<string, PersistedObject> Catalogue(string contentRoot)
    {
        var found = new Dictionary<string, PersistedObject>(StringComparer.Ordinal);
        var log = new Log { Capture = true, WriteToStandardError = false };
        using var runtime = new Runtime(new RuntimeOptions { Log = log, Prefs = new MemoryPreferenceStore() });
        runtime.MakeCurrent();
        GameContent.Install(runtime, contentRoot);
        var runner = new HeadlessRunner(runtime);
        foreach (var (name, _) in GameContent.ReadSceneList(contentRoot))
        {
            if (RoomNumber(name) is not { } room) continue;
            RoomStart.Begin(runtime, room, 0, []);
            runner.Run(2);
            if (runtime.ActiveScene.Name != name)
                throw new InvalidOperationException($"{name} cannot be built: {log.Errors.LastOrDefault() ?? "it did not load"}");
            foreach (var marker in runtime.FindComponents<ReloadedItemState>(includeInactive: true))
            {
                var key = marker.GetIdentifier();
                if (key.Length == 0) continue;
                var entry = Describe(marker, key, room);
                if (!found.TryAdd(key, entry))
                    throw new InvalidOperationException($"The identifier '{key}' is used in room {found[key].Room} and in room {room}.");
            }
        }
        return found;
    }

    private static PersistedObject Describe(ReloadedItemState marker, string key, int room)
    {
        if (marker.GetComponent<LevelKey>() is { } k) return new(key, room, PersistedKind.Key, LevelKey.InventoryName(k.keyType), 0);
        if (marker.GetComponent<Doors>() is { } d) return new(key, room, PersistedKind.Door, LevelKey.InventoryName(d.doorType), 0);
        if (marker.GetComponent<Scroll>() is { } s) return new(key, room, PersistedKind.Scroll, "", s.scoreValue);
        if (marker.GetComponent<Diamond>() != null) return new(key, room, PersistedKind.Diamond, "", 0);
        if (marker.GetComponent<Sword>() != null) return new(key, room, PersistedKind.Sword, Sword.ItemName, 0);
        if (marker.GetComponent<Mace>() != null) return new(key, room, PersistedKind.Mace, "", 0);
        if (marker.GetComponent<Enemy>() != null) return new(key, room, PersistedKind.Enemy, Sword.ItemName, 0);
        return new(key, room, PersistedKind.Other, "", 0);
    }

    private static int? RoomNumber(string scene) =>
        scene.StartsWith(GameManager.RoomScenePrefix, StringComparison.Ordinal)
        && int.TryParse(scene.AsSpan(GameManager.RoomScenePrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>
    /// What the stored adventure in <paramref name="store"/> breaks of the rules, one line each;
    /// empty when it keeps them all. <paramref name="storedKeys"/>, when given, is every key the
    /// store holds (so entries past the collected list's end are seen); <paramref name="rooms"/>
    /// the room numbers the content has.
    /// </summary>
    public static List<string> Check(IPreferenceStore store, IReadOnlyDictionary<string, PersistedObject> catalogue, IReadOnlySet<int> rooms, IReadOnlyCollection<string>? storedKeys = null)
    {
        var broken = new List<string>();

        // The first-run values come with their marker.
        if (storedKeys != null)
        {
            string[] firstRun = [PlayerPrefsManager.INITIALIZED_KEY, PlayerPrefsManager.SOUND_KEY, PlayerPrefsManager.MUSIC_KEY, PlayerPrefsManager.BEST_SCORE_KEY];
            var present = firstRun.Count(storedKeys.Contains);
            if (present is > 0 and < 4)
                broken.Add($"only {string.Join(", ", firstRun.Where(storedKeys.Contains))} of the first-run values are stored");
        }
        if (storedKeys == null || storedKeys.Contains(PlayerPrefsManager.INITIALIZED_KEY))
            if (store.GetInt(PlayerPrefsManager.INITIALIZED_KEY) != PlayerPrefsManager.InitializedMarker)
                broken.Add($"the first-run marker is {store.GetInt(PlayerPrefsManager.INITIALIZED_KEY)}, not {PlayerPrefsManager.InitializedMarker}");

        // The collected list: dense, each key once, every key one of the content's.
        var collected = new List<string>();
        for (var i = 0; i < PlayerPrefsManager.SaveItemCapacity && store.GetString(PlayerPrefsManager.SaveItemStateKey(i)) is { Length: > 0 } key; i++) collected.Add(key);
        if (storedKeys != null)
            foreach (var stored in storedKeys)
                if (stored.StartsWith(PlayerPrefsManager.SAVED_ITEM_STATE_KEY, StringComparison.Ordinal)
                    && int.TryParse(stored.AsSpan(PlayerPrefsManager.SAVED_ITEM_STATE_KEY.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                    && index > collected.Count && store.GetString(stored).Length > 0)
                    broken.Add($"collected entry {index} holds '{store.GetString(stored)}' after the list's end at {collected.Count}");
        foreach (var twice in collected.GroupBy(k => k).Where(g => g.Count() > 1))
            broken.Add($"'{twice.Key}' is collected {twice.Count()} times");
        var objects = new List<PersistedObject>();
        foreach (var key in collected.Distinct())
        {
            if (catalogue.TryGetValue(key, out var o)) objects.Add(o);
            else broken.Add($"'{key}' is collected but no object of the rooms has that identifier");
        }

        // The inventory holds item names only.
        var carried = new List<string>();
        for (var slot = 0; slot < PlayerPrefsManager.InventorySlots; slot++)
        {
            var name = store.GetString(PlayerPrefsManager.InventoryItemKey(slot));
            if (name.Length == 0) continue;
            if (RoomStart.ItemName(name) != name) broken.Add($"inventory slot {slot} holds '{name}', no item's name");
            else carried.Add(name);
        }

        // Every key taken is carried or has opened a door of its colour; every sword taken is
        // carried or has defeated an enemy.
        foreach (var item in RoomStart.ItemNames.Where(n => n.StartsWith("Key-", StringComparison.Ordinal)).Append(Sword.ItemName))
        {
            var taken = objects.Count(o => o.Item == item && o.Kind is PersistedKind.Key or PersistedKind.Sword);
            var spent = objects.Count(o => o.Item == item && o.Kind is PersistedKind.Door or PersistedKind.Enemy);
            var held = carried.Count(c => c == item);
            if (taken != held + spent)
                broken.Add(item == Sword.ItemName
                    ? $"{taken} sword(s) taken, but {held} carried and {spent} enemy(ies) defeated"
                    : $"{taken} {item} taken, but {held} carried and {spent} door(s) of its colour open");
        }

        // The score is the scrolls' points; the record counts what is collected.
        var scrolls = objects.Where(o => o.Kind == PersistedKind.Scroll).ToList();
        var score = store.GetInt(PlayerPrefsManager.CONTINUED_SCORE_KEY);
        if (score != scrolls.Sum(s => s.Points))
            broken.Add($"the stored score is {score}, but the {scrolls.Count} scroll(s) collected are worth {scrolls.Sum(s => s.Points)}");
        if (store.GetInt(PlayerPrefsManager.RECORD_SCROLLS_KEY) != scrolls.Count)
            broken.Add($"the record counts {store.GetInt(PlayerPrefsManager.RECORD_SCROLLS_KEY)} scroll(s), {scrolls.Count} are collected");
        var diamonds = objects.Count(o => o.Kind == PersistedKind.Diamond);
        if (store.GetInt(PlayerPrefsManager.RECORD_DIAMONDS_KEY) != diamonds)
            broken.Add($"the record counts {store.GetInt(PlayerPrefsManager.RECORD_DIAMONDS_KEY)} diamond(s), {diamonds} are collected");
        if (store.GetInt(PlayerPrefsManager.BEST_SCORE_KEY) < score)
            broken.Add($"the best score {store.GetInt(PlayerPrefsManager.BEST_SCORE_KEY)} is below the stored score {score}");

        // The last room is one of the game's, and progress lies in rooms the adventure entered.
        var last = store.GetInt(PlayerPrefsManager.LAST_ROOM_KEY);
        if (last != 0 && !rooms.Contains(last)) broken.Add($"the last room is {last}, which the game does not have");
        if (last == 0 && (collected.Count > 0 || carried.Count > 0 || score > 0)) broken.Add("progress is stored but no adventure was begun (no last room)");
        var visited = PlayerPrefsManager.VisitedRoomsOf(store);
        foreach (var room in visited.Where(r => !rooms.Contains(r))) broken.Add($"room {room} is among the visited rooms, but the game does not have it");
        foreach (var o in objects.Where(o => !visited.Contains(o.Room)))
            broken.Add($"'{o.Key}' is collected in room {o.Room}, which the adventure never entered");
        return broken;
    }
}
