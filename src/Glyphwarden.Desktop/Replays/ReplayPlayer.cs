using System.Globalization;
using Glyphwarden.Adventure;
using Glyphwarden.Desktop.Input;
using Glyphwarden.Engine;
using Glyphwarden.Player;

namespace Glyphwarden.Desktop.Replays;

/// <summary>
/// Feeds a replay into a runtime, frame by frame, before each frame runs. Replay time starts at 0
/// in the first frame after the first scene has started and advances by the frame time; every
/// command due by then happens before that frame. The window and the headless run drive it the
/// same way, at the same fixed frame time, so a replay gives the same result in both.
/// </summary>
internal sealed class ReplayPlayer
{
    private readonly ReplayScript script;
    private readonly Runtime runtime;
    private readonly ControlRouter controls;
    private readonly DeviceInput devices;
    private readonly List<Action> endOfFrame = new();
    private int next;
    private double cursor;
    private double now;
    private bool started;
    private int framesWaiting;

    /// <summary>Frames a replay waits for its first scene before it gives up.</summary>
    public const int MaxFramesToStart = 600;

    /// <param name="devices">The input layer the window's keys go through; a replay's keys take the same path.</param>
    public ReplayPlayer(ReplayScript script, Runtime runtime, ControlRouter controls, DeviceInput? devices = null)
    {
        this.script = script;
        this.runtime = runtime;
        this.controls = controls;
        this.devices = devices ?? new DeviceInput(runtime, controls);
    }

    /// <summary>Every command has run.</summary>
    public bool Finished => started && next >= script.Commands.Count && endOfFrame.Count == 0 && now + 1e-6 >= cursor;

    /// <summary>The closing line of a finished replay: one wording in the window and headless, so their runs compare line for line.</summary>
    public string FinishedLine(int frames) =>
        $"The replay {script.Name} has finished after {frames} frames (state {runtime.StateDigest():x16}).";

    /// <summary>Runs the commands due before the coming frame.</summary>
    /// <exception cref="ReplayException">A failed expectation or a missing object, naming the line.</exception>
    public void BeforeFrame(float frameTime)
    {
        // One-frame inputs of the previous frame go up again.
        foreach (var undo in endOfFrame) undo();
        endOfFrame.Clear();
        if (!started)
        {
            if (!HasStarted(runtime))
            {
                if (++framesWaiting > MaxFramesToStart)
                    throw new ReplayException($"{script.Name}: the first scene did not start within {MaxFramesToStart} frames.");
                return;
            }
            started = true;
            if (script.Start is { } start) CheckStart(start);
        }
        else now += frameTime;
        while (next < script.Commands.Count && cursor <= now + 1e-6)
        {
            var command = script.Commands[next++];
            Run(command);
        }
        devices.ApplyQueuedTaps();
    }

    /// <summary>Replay time starts here: the first scene has started once a frame has run in it.</summary>
    public static bool HasStarted(Runtime runtime) =>
        runtime.ActiveScene.Name.Length > 0 && runtime.Scenes.PendingLoad == null && runtime.Time.FrameCount >= 2;

    private void Run(ReplayCommand command)
    {
        var input = runtime.Input;
        switch (command.Verb)
        {
            case "wait":
                cursor += command.Seconds;
                break;
            case "press":
                if (!controls.Press(Control(command.Argument))) throw Missing(command, $"on-screen control '{ControlName(command.Argument)}'");
                break;
            case "release":
                if (!controls.Release(Control(command.Argument))) throw Missing(command, $"on-screen control '{ControlName(command.Argument)}'");
                break;
            case "jump":
                if (!controls.Press(ControlAction.Jump)) throw Missing(command, $"on-screen control '{GameControls.JumpControl}'");
                controls.Release(ControlAction.Jump);
                break;
            case "button":
                input.SetButton(command.Argument, true);
                endOfFrame.Add(() => input.SetButton(command.Argument, false));
                break;
            case "key":
                devices.QueueTap(KeyByName(command.Argument)!.Value);
                break;
            case "click":
                Click(command);
                break;
            case "type":
                input.AddText(command.Argument);
                break;
            case "expect scene":
                if (runtime.ActiveScene.Name != command.Argument)
                    throw Fail(command, $"expected the scene {command.Argument}, but the scene is {Shown(runtime.ActiveScene.Name)}.");
                break;
            case "expect score":
                var wanted = int.Parse(command.Argument, CultureInfo.InvariantCulture);
                if (runtime.FindComponent<GameManager>() is not { } adventure)
                    throw Fail(command, "expected a score, but no adventure is running (begin the replay with start RoomN, or with New Game).");
                if (adventure.Score != wanted)
                    throw Fail(command, $"expected the score {wanted}, but the score is {adventure.Score}.");
                break;
            case "expect gone":
                if (runtime.FindObject(command.Argument) is { } present && IsShown(present))
                    throw Fail(command, $"expected '{command.Argument}' to be gone, but it is shown.");
                break;
            case "expect here":
                var found = runtime.FindObject(command.Argument) ?? runtime.FindObject(command.Argument, includeInactive: true);
                if (found == null || !IsShown(found))
                    throw Fail(command, $"expected '{command.Argument}' to be here, but it is {(found == null ? "absent" : "hidden")}.");
                break;
        }
    }

    /// <summary>The run began where the start line put it.</summary>
    private void CheckStart(ReplayStart start)
    {
        string Where(string why) => $"{script.Name} line {start.Line}: {why}";
        if (runtime.ActiveScene.Name != start.Scene)
            throw new ReplayException(Where($"the run was to begin in {start.Scene}, but the scene is {Shown(runtime.ActiveScene.Name)} (see the log for why)."));
        if (start.From > 0 && !runtime.FindComponents<TeleportExit>().Exists(e => e.GetTeleportFromId() == start.From))
            throw new ReplayException(Where($"{start.Scene} has no entry point for arrivals from room {start.From}."));
    }

    private void Click(ReplayCommand command)
    {
        if (runtime.FindObject(command.Argument) is not { } target) throw Missing(command, $"object '{command.Argument}'");
        if (target.GetComponent<Button>() is { } button)
        {
            if (!button.IsActiveAndEnabled || !button.Interactable) throw Fail(command, $"'{command.Argument}' cannot be clicked now.");
            button.Click();
            return;
        }
        if (target.GetComponent<InputField>() is { } field)
        {
            foreach (var other in runtime.FindComponents<InputField>()) other.IsFocused = false;
            field.IsFocused = true;
            field.Caret = field.Value.Length;
            return;
        }
        throw Fail(command, $"'{command.Argument}' is neither a button nor an input field.");
    }

    /// <summary>Hidden objects stay in the scene with their renderer turned off.</summary>
    private static bool IsShown(GameObject obj) =>
        obj.ActiveInHierarchy
        && obj.GetComponent<SpriteRenderer>() is not { Enabled: false }
        && obj.GetComponent<Image>() is not { Enabled: false };

    /// <summary>The on-screen control a replay's direction presses.</summary>
    private static string ControlName(string direction) => GameControls.Of(Control(direction)).Target;

    /// <summary>The action of a replay's direction (left, right, up, down; the script has checked it).</summary>
    private static ControlAction Control(string direction) => Enum.Parse<ControlAction>(direction, ignoreCase: true);

    private static string Shown(string name) => name.Length == 0 ? "(none)" : name;

    private ReplayException Missing(ReplayCommand c, string what) =>
        Fail(c, $"the scene {Shown(runtime.ActiveScene.Name)} has no {what}.");

    private ReplayException Fail(ReplayCommand c, string why) => new($"{script.Name} line {c.Line}: {why}");

    /// <summary>A key by the name a replay uses: a digit, or a key name ("Escape").</summary>
    public static Key? KeyByName(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        return Enum.TryParse<Key>(name, ignoreCase: true, out var key) && key != Key.None ? key : null;
    }
}
