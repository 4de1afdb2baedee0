using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// The start screen's word, once a run, that progress is not being saved: the data directory could
/// not be written (the game plays on in memory) or holds a save that can only be read. It stays
/// for a few seconds of real time.
/// </summary>
public sealed class StoreNotice : Component
{
    public const string ObjectName = "Store Notice";
    public const float ShowSeconds = 8f;

    // Said once per store, so once per run.
    private static readonly ConditionalWeakTable<IPreferenceStore, object> told = new();

    /// <summary>Shows the notice on <paramref name="scene"/> when the store keeps nothing and has not said so yet.</summary>
    public static GameObject? ShowOnce(Runtime runtime, Scene scene)
    {
        var key = runtime.Prefs.Mode switch
        {
            PreferenceStoreMode.MemoryOnly => "store_memory_only",
            PreferenceStoreMode.ReadOnly => "store_read_only",
            _ => null,
        };
        if (key == null || told.TryGetValue(runtime.Prefs, out _)) return null;
        told.Add(runtime.Prefs, new object());
        var root = scene.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortingOrder = 1000;
        var message = new GameObject(ObjectName + " Text");
        var rect = message.AddComponent<UiRect>();
        rect.Size = new Vector2(600, 60);
        rect.Offset = new Vector2(0, -160);
        message.AddComponent<Text>().Value = GameTexts.Get(key);
        scene.Add(message, root);
        root.AddComponent<StoreNotice>();
        return root;
    }

    protected override void OnStart() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(ShowSeconds);
        Runtime.Destroy(GameObject);
    }
}
