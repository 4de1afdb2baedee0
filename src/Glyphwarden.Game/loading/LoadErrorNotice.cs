using System.Collections;
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Loading;

/// <summary>
/// The notice shown on the start screen when a room could not be loaded. It stays for a few
/// seconds of real time, so that it also goes away while the game is paused.
/// </summary>
public sealed class LoadErrorNotice : Component
{
    public const float ShowSeconds = 6f;

    public static GameObject Show(Scene scene, string sceneName, Exception error)
    {
        _ = error;
        var root = scene.CreateObject("Load Error");
        root.AddComponent<Canvas>().SortingOrder = 1000;
        var message = new GameObject("Load Error Message");
        var rect = message.AddComponent<UiRect>();
        rect.Size = new Vector2(560, 60);
        rect.Offset = new Vector2(0, -120);
        message.AddComponent<Text>().Value = $"{sceneName} could not be loaded. The log says why.";
        scene.Add(message, root);
        root.AddComponent<LoadErrorNotice>();
        return root;
    }

    protected override void OnStart() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.RealSeconds(ShowSeconds);
        Runtime.Destroy(GameObject);
    }
}
