using System.Numerics;
using System.Text;

namespace Glyphwarden.Engine;

/// <summary>
/// Input as the host delivers it: named virtual buttons ("Jump"), keys, the pointer (in virtual
/// screen pixels, y down) and typed text. "Went down this frame" holds for every press the host
/// reported since the previous frame began, even one released again before the frame.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, Edge> buttons = new();
    private readonly Edge[] keys = Enumerable.Range(0, Enum.GetValues<Key>().Length).Select(_ => new Edge()).ToArray();
    private readonly StringBuilder pendingText = new();
    private readonly Edge pointer = new();
    private readonly List<string> pendingPresses = new();
    private readonly List<string> presses = new();
    private int pendingBackspaces;
    private float pendingScroll;

    /// <summary>Pointer position in virtual screen pixels, origin top left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the pointer (mouse button or touch) is held.</summary>
    public bool PointerHeld => pointer.Held;

    /// <summary>Whether the pointer went down this frame.</summary>
    public bool PointerPressed => pointer.DownThisFrame;

    /// <summary>Whether the pointer went up this frame.</summary>
    public bool PointerReleased => pointer.UpThisFrame;

    /// <summary>Text typed since the previous frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Backspaces typed since the previous frame.</summary>
    public int Backspaces { get; private set; }

    /// <summary>Steps the wheel turned since the previous frame: positive away from the user (up the list).</summary>
    public float ScrollSteps { get; private set; }

    /// <summary>
    /// Set by the game while it waits for a key or gamepad button to bind: the host then hands every
    /// press over as <see cref="CapturedPresses"/> and acts on none of them (no focus moves, no pause).
    /// </summary>
    public bool CapturingPresses { get; set; }

    /// <summary>
    /// While capturing, the keys and gamepad buttons that went down since the previous frame, as the
    /// host names them: a key by its name, a gamepad button by "Pad." and its name.
    /// </summary>
    public IReadOnlyList<string> CapturedPresses => presses;

    /// <summary>What kind of device gave the latest input.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Keyboard;

    // Host side.

    public void SetButton(string name, bool held)
    {
        if (!buttons.TryGetValue(name, out var e)) buttons[name] = e = new Edge();
        e.Set(held);
    }

    public void SetKey(Key key, bool held) => keys[(int)key].Set(held);

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        pointer.Set(held);
    }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void AddText(string text) => pendingText.Append(text);

    public void AddBackspace() => pendingBackspaces++;

    public void AddScroll(float steps) => pendingScroll += steps;

    public void AddCapturedPress(string name) => pendingPresses.Add(name);

    /// <summary>Called by the runtime as a frame begins: edges reported since the last frame become this frame's.</summary>
    internal void BeginFrame()
    {
        foreach (var e in buttons.Values) e.Promote();
        for (var i = 0; i < keys.Length; i++) keys[i].Promote();
        pointer.Promote();
        TypedText = pendingText.Length == 0 ? "" : pendingText.ToString();
        pendingText.Clear();
        Backspaces = pendingBackspaces;
        pendingBackspaces = 0;
        ScrollSteps = pendingScroll;
        pendingScroll = 0;
        if (presses.Count > 0 || pendingPresses.Count > 0)
        {
            presses.Clear();
            presses.AddRange(pendingPresses);
            pendingPresses.Clear();
        }
    }

    // Game side.

    public bool GetButton(string name) => buttons.TryGetValue(name, out var e) && e.Held;

    public bool GetButtonDown(string name) => buttons.TryGetValue(name, out var e) && e.DownThisFrame;

    public bool GetButtonUp(string name) => buttons.TryGetValue(name, out var e) && e.UpThisFrame;

    public bool GetKey(Key key) => keys[(int)key].Held;

    public bool GetKeyDown(Key key) => keys[(int)key].DownThisFrame;

    public bool GetKeyUp(Key key) => keys[(int)key].UpThisFrame;

    private sealed class Edge
    {
        public bool Held;
        public bool DownThisFrame;
        public bool UpThisFrame;
        private bool downPending;
        private bool upPending;

        public void Set(bool held)
        {
            if (held && !Held) downPending = true;
            if (!held && Held) upPending = true;
            Held = held;
        }

        public void Promote()
        {
            DownThisFrame = downPending;
            UpThisFrame = upPending;
            downPending = upPending = false;
        }
    }
}

/// <summary>The kinds of input device.</summary>
public enum InputDevice { Keyboard, Mouse, Touch, Gamepad }
