using System.Collections;
using System.Globalization;
using Glyphwarden.Engine;

namespace Glyphwarden.Adventure;

/// <summary>
/// The room controller: one per room, living and dying with it. It opens the pause panel, runs the
/// immortality window after a mace pickup and spends swords against enemies.
/// </summary>
public class GameplayManager : Component
{
    /// <summary>The physics layer the character takes while the immortality window lasts.</summary>
    public const int immortalLayerNo = GameLayers.PlayerImmortal;

    /// <summary>Game seconds an immortality window lasts.</summary>
    public const float ImmortalSeconds = 10f;

    public const string CanvasName = "Canvas";
    public const string PausePanelPath = "Prefabs/PausePanel";
    public const string DarknessName = "Darkness";

    // One per thread, as the runtime that is current: runtimes run side by side on threads of their own (headless runs).
    [ThreadStatic] private static GameplayManager? instance;

    /// <summary>True during the immortality window.</summary>
    public bool isImmortal;

    /// <summary>The room's interface root, the object named "Canvas".</summary>
    public GameObject? canvas;

    /// <summary>The pause panel's template.</summary>
    public Template? pausePanel;

    /// <summary>The button of the object named "Pause Button".</summary>
    public Button? pauseButton;

    /// <summary>The controller of the room created most recently, or null outside a room.</summary>
    public static GameplayManager? Instance => SingleInstance.Live(instance);

    protected override void OnCreated()
    {
        instance = this;
        // Every room teaches the controls it is the first to need.
        if (GetComponent<Glyphwarden.Player.ControlHints>() == null) GameObject.AddComponent<Glyphwarden.Player.ControlHints>();
        // And shows the speed-run timer when the options have it on.
        if (GetComponent<SpeedRunTimer>() == null) GameObject.AddComponent<SpeedRunTimer>();
        canvas = Runtime.FindObject(CanvasName);
        try
        {
            pausePanel = Runtime.Resources.Load<Template>(PausePanelPath);
        }
        catch (ResourceException e)
        {
            Log.Error(e.Message);
        }
        pauseButton = Runtime.FindObject(Glyphwarden.Player.GameControls.PauseButton)?.GetComponent<Button>();
        if (pauseButton == null) Log.Error($"The room has no pause: it has no object \"{Glyphwarden.Player.GameControls.PauseButton}\" with a button.");
    }

    protected override void OnStart()
    {
        pauseButton?.AddListener(ShowPausePanel);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Opens a pause panel on the room's canvas and stops game time.</summary>
    public void ShowPausePanel()
    {
        if (canvas == null || canvas.IsDestroyed)
        {
            Log.Error($"The pause panel cannot open: the room has no \"{CanvasName}\".");
            return;
        }
        if (pausePanel == null)
        {
            Log.Error($"The pause panel cannot open: the resource \"{PausePanelPath}\" is missing.");
            return;
        }
        Runtime.Instantiate(pausePanel, canvas);
        Time.TimeScale = 0f;
    }

    /// <summary>Starts an immortality window of ten game seconds.</summary>
    public void SetPlayerImmortal() => StartRoutine(SetImmortal());

    /// <summary>Game seconds left of the latest immortality window (0 outside one), for the heads-up display.</summary>
    public float ImmortalSecondsLeft => isImmortal ? MathF.Max(0, (float)(immortalUntil - Time.GameTime)) : 0;

    private double immortalUntil;

    private IEnumerator SetImmortal()
    {
        isImmortal = true;
        immortalUntil = Time.GameTime + ImmortalSeconds;
        yield return Wait.Seconds(ImmortalSeconds);
        isImmortal = false;
        GameManager.Instance?.UseItem("Mace");
    }

    /// <summary>Uses up the first sword of the inventory: its position, or -1 when the player carries none.</summary>
    public int HaveSwordItemIndex() => GameManager.Instance?.UseItem("Sword") ?? -1;

    /// <summary>
    /// Development check of the room's identifiers, exits and darkness, then on to the next room.
    /// Nothing calls it in play.
    /// </summary>
    public void CheckAll()
    {
        var adventure = GameManager.Instance
            ?? throw new InvalidOperationException("The room check needs the adventure state, which this run has not made.");
        foreach (var marker in Runtime.FindComponents<ReloadedItemState>(includeInactive: true))
        {
            var key = marker.GetIdentifier();
            Log.Info("Dodaję id: " + key);
            adventure.AddToCheckSet(key);
        }
        foreach (var exit in Runtime.FindComponents<TeleportEnter>(includeInactive: true))
        {
            if (exit.nextRoom <= 0) Log.Error("NIE MA następnego pokoju");
            else Log.Info("Teleport do: " + exit.nextRoom.ToString(CultureInfo.InvariantCulture));
        }
        if (Runtime.FindObject(DarknessName, includeInactive: true) != null) Log.Error("DARKNESS!");
        StartRoutine(LoadNextScene());
    }

    private IEnumerator LoadNextScene()
    {
        yield return Wait.Seconds(1f);
        Runtime.Scenes.LoadScene(GameManager.RoomSceneName(GameManager.GetCurrentRoomNumber() + 1));
    }
}
