using System.Collections;
using Glyphwarden.Engine;

namespace Glyphwarden.Ranking;

/// <summary>
/// Guards buttons that need the network: each time its object is shown it probes the connection
/// once, then shows the buttons or the warning.
/// </summary>
public class CheckInternetConnection : Component
{
    public GameObject? buttonHolder;
    public GameObject? internetWarning;

    // Hiding the object abandons a probe under way: its result is never applied.
    protected override void OnEnabled() => StartRoutine(CheckInternetIE());

    private IEnumerator CheckInternetIE()
    {
        internetWarning?.SetActive(true);
        var probe = RankingServer.Probe();
        yield return Wait.ForTask(probe);
        var online = probe.Result.Succeeded;
        internetWarning?.SetActive(!online);
        buttonHolder?.SetActive(online);
    }
}
