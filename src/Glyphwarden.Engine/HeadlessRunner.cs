namespace Glyphwarden.Engine;

/// <summary>
/// Runs a runtime without a window at a fixed frame time (1/60 s), with scripted input per frame,
/// for tests and headless runs.
/// </summary>
public sealed class HeadlessRunner
{
    public const float FrameTime = 1f / 60f;

    public HeadlessRunner(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    /// <summary>Frames run so far by this runner.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs one frame; <paramref name="input"/> sets this frame's input first.</summary>
    public void Step(Action<InputState>? input = null)
    {
        input?.Invoke(Runtime.Input);
        Runtime.Frame(FrameTime);
        Frames++;
    }

    /// <summary>Runs <paramref name="count"/> frames; the script gets the frame number and the input.</summary>
    public void Run(int count, Action<int, InputState>? script = null)
    {
        for (var i = 0; i < count; i++)
        {
            var frame = Frames;
            Step(script == null ? null : input => script(frame, input));
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds, at most <paramref name="maxFrames"/>; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs one frame with the virtual button down (went down and held), released before the next.</summary>
    public void PressButton(string name)
    {
        Step(input => input.SetButton(name, true));
        Runtime.Input.SetButton(name, false);
    }

    /// <summary>Runs one frame with the key down (went down and held), released before the next.</summary>
    public void PressKey(Key key)
    {
        Step(input => input.SetKey(key, true));
        Runtime.Input.SetKey(key, false);
    }

    /// <summary>
    /// Registers a scene built by code (unless one of that name is registered already), loads it,
    /// and runs the frame that brings it in.
    /// </summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        if (!Runtime.Scenes.Exists(name)) Runtime.Scenes.Register(name, build);
        Runtime.Scenes.LoadScene(name);
        Step();
        return Runtime.ActiveScene;
    }
}
