using System.Numerics;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Player;

/// <summary>
/// Teaches the controls where they are first needed: beside the room's ladder, rope or slide
/// nearest the character when it comes close, and over the character for the first jump, a plate
/// says which key or gamepad button does it (the device last used, as currently bound; the
/// on-screen control's picture on a touch screen). Once the player has done it, it is stored as
/// done and that hint never shows again. The room controller adds it to every room; the rooms'
/// maps hold nothing of it.
/// </summary>
public class ControlHints : Component
{
    public const string HintName = "Control Hint";

    /// <summary>How near (in world units) the character comes to a ladder, rope or slide before its hint shows.</summary>
    public const float Reach = 4f;

    private const float PixelsPerUnit = 32f;

    private enum Kind { Ladder, Rope, Slide, Jump }

    private static readonly string[] storedNames = ["ladder", "rope", "slide", "jump"];
    private static readonly string[] tags = [Player.LadderTag, Player.RopeTag, Player.SliderTag, Player.PlayerTag];

    private readonly GameObject?[] targets = new GameObject?[4];
    private readonly bool[] done = new bool[4];
    private Player? player;
    private GameObject? plate;
    private Text? text;
    private Image? icon;
    private UiRect? plateRect;
    private Kind? shown;
    private InputDevice shownDevice;
    private int shownVersion = -1;

    protected override void OnStart()
    {
        player = Runtime.FindComponent<Player>();
        if (player == null || Runtime.FindObject(GameplayManager.CanvasName) is not { } canvas)
        {
            Enabled = false;
            return;
        }
        var anyLeft = false;
        for (var k = 0; k < 4; k++)
        {
            done[k] = PlayerPrefsManager.GetHintDone(storedNames[k]);
            if (done[k]) continue;
            targets[k] = (Kind)k == Kind.Jump ? player.GameObject : Nearest(tags[k], player.Transform.Position);
            anyLeft |= targets[k] != null;
        }
        if (!anyLeft)
        {
            Enabled = false;
            return;
        }
        plate = Runtime.ActiveScene.CreateObject(HintName, canvas);
        plateRect = plate.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = new Vector2(0.5f, 1f) });
        plate.AddComponent(new Image { Picture = Runtime.Resources.TryLoad<Picture>("Images/ui_panel"), Color = new Color(1, 1, 1, 0.85f), RaycastTarget = false });
        var iconObject = Runtime.ActiveScene.CreateObject(HintName + " Icon", plate);
        iconObject.AddComponent(new UiRect { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), Offset = new Vector2(4, 0), Size = new Vector2(20, 20) });
        icon = iconObject.AddComponent(new Image { RaycastTarget = false });
        var label = Runtime.ActiveScene.CreateObject(HintName + " Text", plate);
        label.AddComponent(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        text = label.AddComponent(new Text { FontSize = 8, RaycastTarget = false });
        plate.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (player == null || plate == null) return;
        MarkDone();
        var next = Choose();
        if (next is not { } kind)
        {
            if (plate.ActiveSelf) plate.SetActive(false);
            if (AllDone()) Enabled = false;
            return;
        }
        var device = Input.LastDevice;
        var bindings = ControlBindings.Current;
        if (shown != kind || shownDevice != device || shownVersion != bindings.Version) Write(kind, device, bindings);
        if (!plate.ActiveSelf) plate.SetActive(true);
        Place(targets[(int)kind]!);
    }

    /// <summary>Whatever the character is doing now that a hint teaches is stored as learnt.</summary>
    private void MarkDone()
    {
        var p = player!;
        Span<bool> doing = [p.IsClimbing && !p.isOnRope, p.isOnRope, p.isOnSlider, p.isJumping];
        for (var k = 0; k < 4; k++)
        {
            if (done[k] || !doing[k]) continue;
            done[k] = true;
            PlayerPrefsManager.SetHintDone(storedNames[k]);
        }
    }

    private bool AllDone()
    {
        for (var k = 0; k < 4; k++)
            if (!done[k] && targets[k] != null) return false;
        return true;
    }

    /// <summary>A ladder, rope or slide within reach first; else the jump, while it is still to learn.</summary>
    private Kind? Choose()
    {
        var at = player!.Transform.Position;
        for (var k = 0; k < 3; k++)
            if (!done[k] && targets[k] is { ActiveInHierarchy: true } target && Vector2.Distance(Flat(target.Transform.Position), Flat(at)) <= Reach)
                return (Kind)k;
        return !done[(int)Kind.Jump] && !player.isPlayerDead ? Kind.Jump : null;
    }

    private void Write(Kind kind, InputDevice device, ControlBindings bindings)
    {
        shown = kind;
        shownDevice = device;
        shownVersion = bindings.Version;
        var touch = device is InputDevice.Touch or InputDevice.Mouse;
        // On a touch screen: the marks the on-screen controls carry.
        string Name(ControlAction action) => touch ? action switch { ControlAction.Up => "↑", ControlAction.Down => "↓", _ => "▲" }
            : device == InputDevice.Gamepad ? GameControls.PadLabel(bindings.PadButtonOf(action))
            : GameControls.KeyLabel(bindings.FirstKey(action));
        var message = kind switch
        {
            Kind.Ladder => string.Format(GameTexts.Get("hint_ladder"), Name(ControlAction.Up), Name(ControlAction.Down)),
            Kind.Rope => string.Format(GameTexts.Get("hint_rope"), Name(ControlAction.Up), Name(ControlAction.Down), Name(ControlAction.Jump)),
            Kind.Slide => string.Format(GameTexts.Get("hint_slide"), Name(ControlAction.Jump)),
            _ => string.Format(GameTexts.Get("hint_jump"), Name(ControlAction.Jump)),
        };
        // On a touch screen the on-screen control's own picture stands for the key.
        var picture = !touch ? null : kind is Kind.Ladder or Kind.Rope ? "Images/ui_up" : "Images/ui_jump";
        icon!.Picture = picture == null ? null : Runtime.Resources.TryLoad<Picture>(picture);
        icon.Enabled = icon.Picture != null;
        text!.Value = message;
        // The game's font is 8 pixels a letter at this size.
        var iconSpace = icon.Enabled ? 24 : 0;
        plateRect!.Size = new Vector2(Math.Min(360, message.Length * 8 + 16 + iconSpace), 22);
        text.GetComponent<UiRect>()!.Offset = new Vector2(iconSpace / 2f, 0);
    }

    /// <summary>Puts the plate just above the target, where the camera shows it.</summary>
    private void Place(GameObject target)
    {
        if (Runtime.FindComponent<Camera>() is not { } camera) return;
        var view = camera.Transform.Position;
        var top = target.GetComponent<Collider>() is { } c ? c.Bounds.Max.Y : target.Transform.Position.Y + 0.5f;
        var at = target.Transform.Position;
        var x = (at.X - view.X) * PixelsPerUnit + Canvas.Width / 2;
        var y = (view.Y - top) * PixelsPerUnit + Canvas.Height / 2 - 6;
        var size = plateRect!.Size;
        // Never under the heads-up display's top band, never off the sides.
        x = Math.Clamp(x, size.X / 2 + 4, Canvas.Width - size.X / 2 - 4);
        y = Math.Clamp(y, 64 + size.Y, Canvas.Height - 4);
        var offset = new Vector2(x, y);
        if (plateRect.Offset != offset) plateRect.Offset = offset;
    }

    private GameObject? Nearest(string tag, Vector3 from)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var o in Runtime.ActiveScene.AllObjects())
        {
            if (!o.CompareTag(tag)) continue;
            var d = Vector2.Distance(Flat(o.Transform.Position), Flat(from));
            if (d < bestDistance)
            {
                best = o;
                bestDistance = d;
            }
        }
        return best;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
