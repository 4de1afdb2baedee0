using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Audio;

/// <summary>The options' switch of the speed-run timer: a click turns it on or off, stored; its label says which.</summary>
public class SpeedRunTimerSwitch : Component
{
    private Text? label;

    protected override void OnStart()
    {
        label = GameObject.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault();
        GetComponent<Button>()?.AddListener(Toggle);
        Show();
    }

    public void Toggle()
    {
        PlayerPrefsManager.SetSpeedRunTimer(!PlayerPrefsManager.GetSpeedRunTimer());
        Show();
    }

    private void Show()
    {
        if (label != null) label.Value = GameTexts.Get(PlayerPrefsManager.GetSpeedRunTimer() ? "timer_on" : "timer_off");
    }
}
