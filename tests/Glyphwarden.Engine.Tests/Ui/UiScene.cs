/*
 * Gives the interface tests a runtime without a window, static helpers to build canvases and
 * placed objects, and input methods that each run the frames they need. The constructor loads the
 * scene and steps once, so layout and first selection are ready when it returns.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

/// <summary>A headless runtime with one scene of interface objects, and a finger to poke them with.</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// Log, Runtime and Runner are set before build runs, but the caller's own variable is not
    /// assigned yet, so build must use its arguments.
    /// </summary>
    public UiScene(Action<UiScene, Scene> build)
    {
        Log = new Log { Capture = true, WriteToStandardError = false };
        Runtime = new Runtime(new RuntimeOptions { Log = Log });
        Runner = new HeadlessRunner(Runtime);
        Runner.LoadScene("Interface", scene => build(this, scene));
        Runner.Step();
    }

    public Log Log { get; }
    public Runtime Runtime { get; }
    public HeadlessRunner Runner { get; }

    public static GameObject Canvas(Scene scene, string name = "Canvas", int order = 0)
    {
        var obj = scene.CreateObject(name);
        obj.AddComponent<Canvas>().SortingOrder = order;
        return obj;
    }

    /// <summary>An object placed by its top-left corner and size inside its parent.</summary>
    public static GameObject Place(Scene scene, GameObject parent, string name, float x, float y, float w, float h)
    {
        var obj = scene.CreateObject(name, parent);
        // With anchors and pivot at zero, the box starts at the parent's corner plus (x, y).
        obj.AddComponent(new UiRect
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.Zero,
            Pivot = Vector2.Zero,
            Offset = new Vector2(x, y),
            Size = new Vector2(w, h),
        });
        return obj;
    }

    public void Down(float x, float y) => Runner.Step(i => i.SetPointer(new Vector2(x, y), true));

    /// <summary>
    /// Sends the same input as Down; it counts as a drag because the pointer was already pressed in
    /// the frame before.
    /// </summary>
    public void Move(float x, float y) => Runner.Step(i => i.SetPointer(new Vector2(x, y), true));

    public void Up(float x, float y) => Runner.Step(i => i.SetPointer(new Vector2(x, y), false));

    /// <summary>
    /// Press and release take a frame each.
    /// </summary>
    public void Click(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    /// <summary>
    /// Within the single frame, the backspaces are queued ahead of the text.
    /// </summary>
    public void Type(string text, int backspaces = 0) => Runner.Step(i =>
    {
        for (var b = 0; b < backspaces; b++) i.AddBackspace();
        i.AddText(text);
    });

    public void Dispose() => Runtime.Dispose();
}
