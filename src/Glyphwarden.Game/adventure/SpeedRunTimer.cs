using System.Globalization;
using System.Numerics;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Adventure;

/// <summary>
/// The speed-run timer in a room's display, while the options have it switched on: the time in
/// this room (with the room's best beside it) and the adventure's whole play time, in game
/// seconds, so a pause stops it. The room controller adds it to every room.
/// </summary>
public class SpeedRunTimer : Component
{
    public const string TimerName = "Speed-run Timer";

    private Text? text;
    private int shownTenths = -1;
    private int shownTotal = -1;

    protected override void OnUpdate()
    {
        var on = PlayerPrefsManager.GetSpeedRunTimer();
        if (text == null)
        {
            if (!on || Runtime.FindObject(GameplayManager.CanvasName) is not { } canvas) return;
            // Between the inventory slots and the score, in the display's top band.
            var o = Runtime.ActiveScene.CreateObject(TimerName, canvas);
            o.AddComponent(new UiRect { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Offset = new Vector2(-44, 8), Size = new Vector2(160, 30) });
            text = o.AddComponent(new Text { FontSize = 8, RaycastTarget = false, Color = Color.FromBytes(240, 200, 80) });
        }
        if (text.GameObject.ActiveSelf != on) text.GameObject.SetActive(on);
        if (!on || GameManager.Instance is not { } adventure) return;
        // Written again only when what it shows changes: a tenth of the room's time, a second of the whole.
        var tenths = (int)(adventure.RoomSeconds * 10);
        var total = (int)adventure.PlaySeconds;
        if (tenths == shownTenths && total == shownTotal) return;
        shownTenths = tenths;
        shownTotal = total;
        var best = PlayerPrefsManager.GetBestRoomSeconds(GameManager.GetCurrentRoomNumber());
        text.Value = $"{GameTexts.Get("timer_room")} {Tenths(adventure.RoomSeconds)}"
            + (best > 0 ? $" ({Tenths(best)})" : "")
            + $"\n{GameTexts.Get("timer_total")} {AdventureRecordText.Clock(adventure.PlaySeconds)}";
    }

    /// <summary>A time with its tenths: "1:02.3".</summary>
    public static string Tenths(float seconds)
    {
        var t = Math.Max(0, seconds);
        var minutes = (int)(t / 60);
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + (t - minutes * 60).ToString("00.0", CultureInfo.InvariantCulture);
    }
}
