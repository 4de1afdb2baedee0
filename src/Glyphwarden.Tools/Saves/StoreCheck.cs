using System.Globalization;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Loading;

namespace Glyphwarden.Tools.Saves;

/// <summary>
/// Checks a data directory's stored adventure against the content it was played with: the store
/// opens as it is (nothing moved aside, nothing logged), it keeps the rules of
/// <see cref="StoredAdventure.Check"/>, and a continue enters its last room with every collected
/// object gone (or open) and the stored inventory carried. The continue writes into the store, as
/// the game's would.
/// </summary>
public sealed class StoreCheck
{
    private readonly string contentRoot;
    private readonly IReadOnlyDictionary<string, PersistedObject> catalogue;
    private readonly IReadOnlySet<int> rooms;

    public StoreCheck(string contentRoot)
    {
        this.contentRoot = contentRoot;
        catalogue = StoredAdventure.Catalogue(contentRoot);
        rooms = GameContent.ReadSceneList(contentRoot).Select(s => Levels.LevelChecker.RoomNumber(s.Name)).OfType<int>().ToHashSet();
    }

    /// <summary>The persisted objects of the content's rooms.</summary>
    public int Objects => catalogue.Count;

    /// <summary>What the store in <paramref name="dataDir"/> was found to be, and what it breaks (empty when nothing).</summary>
    public sealed record Result(int Collected, int LastRoom, List<string> Broken);

    public Result Check(string dataDir)
    {
        var paths = new DataPaths(dataDir);
        var broken = new List<string>();
        var log = new Log { Capture = true, WriteToStandardError = false };
        var store = new SqlitePreferenceStore(paths.StoreFile, log);
        using var runtime = new Runtime(new RuntimeOptions { Log = log, Prefs = store });
        if (!store.IsPersistent || store.MovedAsidePath != null) broken.Add("the store did not open as it was: " + string.Join(" ", log.Errors));
        broken.AddRange(StoredAdventure.Check(store, catalogue, rooms, store.Keys));
        var last = store.GetInt(PlayerPrefsManager.LAST_ROOM_KEY);
        var collected = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; store.GetString(PlayerPrefsManager.SaveItemStateKey(i)) is { Length: > 0 } key; i++) collected.Add(key);
        var slots = Enumerable.Range(0, PlayerPrefsManager.InventorySlots).Select(s => store.GetString(PlayerPrefsManager.InventoryItemKey(s))).ToList();
        if (broken.Count == 0 && last > 0) broken.AddRange(Continue(runtime, log, last, collected, slots));
        return new Result(collected.Count, last, broken);
    }

    private IEnumerable<string> Continue(Runtime runtime, Log log, int last, HashSet<string> collected, List<string> slots)
    {
        runtime.MakeCurrent();
        GameContent.Install(runtime, contentRoot);
        var runner = new HeadlessRunner(runtime);
        var adventure = runtime.ActiveScene.CreateObject("Game Manager").AddComponent<GameManager>();
        runner.Run(1);
        if (!adventure.CanContinueAdventure())
        {
            yield return $"the adventure cannot be continued (last room {last})";
            yield break;
        }
        adventure.ContinueAdventure();
        runner.Run(3);
        var scene = GameManager.RoomSceneName(last);
        if (runtime.ActiveScene.Name != scene) yield return $"a continue entered {runtime.ActiveScene.Name}, not {scene}";
        foreach (var marker in runtime.FindComponents<ReloadedItemState>(includeInactive: true))
        {
            if (!collected.Contains(marker.GetIdentifier())) continue;
            var shown = marker.isDoor
                ? marker.GetComponent<Level.Doors>()?.myCollider is { Enabled: true }
                : marker.GameObject.GetComponents<Collider>().Any(c => c.Enabled);
            if (shown) yield return $"'{marker.GetIdentifier()}' is collected, but '{marker.Name}' is {(marker.isDoor ? "closed" : "back")} after a continue";
        }
        var expected = slots.Where(s => s.Length > 0 && s != Level.Torch.ItemName).ToList();
        if (!adventure.itemsCollectedNames.SequenceEqual(expected))
            yield return $"a continue carries {Items(adventure.itemsCollectedNames)}, the store holds {Items(expected)}";
        foreach (var error in log.Errors) yield return "a continue logged: " + error;
    }

    private static string Items(IEnumerable<string> items) => items.Any() ? string.Join(", ", items) : "nothing";

    /// <summary>One line about a result, for the tool's output.</summary>
    public static string Describe(Result result) =>
        result.LastRoom == 0
            ? "no adventure begun"
            : $"room {result.LastRoom.ToString(CultureInfo.InvariantCulture)}, {result.Collected.ToString(CultureInfo.InvariantCulture)} collected";
}
