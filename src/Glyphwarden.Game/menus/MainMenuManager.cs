using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// The start screen: its panels, its buttons' handlers (new game, continue, the best players and
/// name panels, the information and language panels, sharing, the web pages) and the banner that
/// changes at every visit.
/// </summary>
public class MainMenuManager : Component
{
    /// <summary>The share text: this line, then the game's store page.</summary>
    public const string ShareTextHeading = "Glyphwarden - Free Android Game:\n";

    public const string ShareTitle = "Share";

    public GameObject? subStartButtons;
    public GameObject? rankingPanel;
    public GameObject? changeNamaPanel;
    public GameObject? infoPanel;
    public GameObject? langPanel;
    public List<GameObject> banners = new();

    /// <summary>The question asked before a new game replaces a stored adventure.</summary>
    public GameObject? newGameQuestion;

    /// <summary>The form that sends a message to the authors.</summary>
    public GameObject? messagePanel;

    protected override void OnStart()
    {
        Hide(subStartButtons);
        Hide(rankingPanel);
        Hide(changeNamaPanel);
        Hide(infoPanel);
        Hide(langPanel);
        Hide(newGameQuestion);
        Hide(messagePanel);
        ManageBanners();
        StoreNotice.ShowOnce(Runtime, GameObject.Scene ?? Runtime.ActiveScene);
    }

    public void ShowStartSubButtons() => Show(subStartButtons);

    /// <summary>
    /// A new adventure; over a stored one it asks first (a new game wipes it), with nothing stored
    /// it starts at once.
    /// </summary>
    public void StartNewGame()
    {
        if (Adventure() is not { } adventure) return;
        if (newGameQuestion != null && adventure.CanContinueAdventure()) Show(newGameQuestion);
        else adventure.StartAdventure();
    }

    /// <summary>The question's yes: the stored adventure goes and a new one starts.</summary>
    public void ConfirmNewGame()
    {
        Hide(newGameQuestion);
        if (Adventure() is { } adventure) adventure.StartAdventure();
    }

    /// <summary>The question's no: nothing changes.</summary>
    public void CloseNewGameQuestion() => Hide(newGameQuestion);

    public void ToggleMessagePanel(bool _state) => messagePanel?.SetActive(_state);

    /// <summary>Ends the game (the desktop's Quit button).</summary>
    public void QuitGame() => Runtime.Platform.Quit();

    public void ContinueGame()
    {
        if (Adventure() is { } adventure) adventure.ContinueAdventure();
    }

    public void ShowBestPlayersPanel() => Show(rankingPanel);

    public void ShowTop100() => Show(rankingPanel);

    public void HideBestPlayersPanel() => Hide(rankingPanel);

    public void ShowChangeNamePanel()
    {
        Hide(rankingPanel);
        Show(changeNamaPanel);
    }

    /// <summary>Back from the name panel to the best players, which refresh as they show.</summary>
    public void CloseChangeNamePanel()
    {
        Hide(changeNamaPanel);
        Show(rankingPanel);
    }

    public void ToggleInfoPanel(bool _state) => infoPanel?.SetActive(_state);

    public void ToggleLangPanel(bool _state) => langPanel?.SetActive(_state);

    /// <summary>Offers the share text (the heading and the store page) through the phone's share sheet.</summary>
    public void ShareButton()
    {
        try
        {
            var java = Runtime.Platform.Java;
            var intentClass = java.FindClass("android.content.Intent");
            var activity = java.CurrentActivity;
            var intent = intentClass.New();
            intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
            intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), ShareTextHeading + WebPages.Address(WebPages.StorePage));
            intent.Call("setType", "text/plain");
            var chooser = intentClass.CallStatic<JavaObject>("createChooser", intent, ShareTitle);
            activity.Call("startActivity", chooser);
        }
        catch (JavaException e)
        {
            Log.Error($"The game cannot be shared here: {e.Message}");
        }
    }

    public void OpenPrivacyPolicy() => WebPages.Open(WebPages.PrivacyPage);

    public void OpenOtherGame1() => WebPages.Open(WebPages.OtherGame(1));

    public void OpenOtherGame2() => WebPages.Open(WebPages.OtherGame(2));

    public void OpenOtherGame3() => WebPages.Open(WebPages.OtherGame(3));

    public void OpenOtherGame4() => WebPages.Open(WebPages.OtherGame(4));

    public void OpenOtherGame5() => WebPages.Open(WebPages.OtherGame(5));

    /// <summary>Shows the next banner in turn, from the first again after the last.</summary>
    private void ManageBanners()
    {
        foreach (var banner in banners) Hide(banner);
        if (banners.Count == 0)
        {
            Log.Error($"'{Name}' has no banners to show.");
            return;
        }
        var index = PlayerPrefsManager.GetBanner();
        // A negative index can only come from a damaged store; it starts the turn over as well.
        if (index >= banners.Count || index < 0) index = 0;
        Show(banners[index]);
        PlayerPrefsManager.SetBanner(index);
    }

    private GameManager? Adventure()
    {
        if (GameManager.Instance is { } adventure) return adventure;
        Log.Error("There is no adventure state: the start screen needs a GameManager.");
        return null;
    }

    private static void Show(GameObject? panel) => panel?.SetActive(true);

    private static void Hide(GameObject? panel) => panel?.SetActive(false);
}
