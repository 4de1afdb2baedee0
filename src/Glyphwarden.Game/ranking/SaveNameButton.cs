using System.Collections;
using Glyphwarden.Adventure;
using Glyphwarden.Engine;
using Glyphwarden.Menus;

namespace Glyphwarden.Ranking;

/// <summary>
/// The save button of the name panel: cleans the typed name, stores it, sends it to the ranking
/// server and goes back to the best players, whose refresh posts the new name too.
/// </summary>
public class SaveNameButton : Component
{
    public Button? button;

    /// <summary>The nearest input field on this object or above it.</summary>
    public InputField? nameField;

    /// <summary>Shown while the name is being saved.</summary>
    public GameObject? savingIco;

    public MainMenuManager? mainMenuManager;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        nameField = GetComponentInParent<InputField>(includeInactive: true);
        mainMenuManager = Runtime.FindComponent<MainMenuManager>(includeInactive: true);
    }

    protected override void OnStart()
    {
        if (nameField != null) nameField.Value = PlayerPrefsManager.GetPlayerName();
        button?.AddListener(SaveMyName);
        savingIco?.SetActive(false);
    }

    private void SaveMyName()
    {
        if (nameField == null)
        {
            Log.Error($"'{Name}' has no name field to save.");
            return;
        }
        if (nameField.Value.Length == 0) return;
        nameField.CharacterLimit = NameFilter.MaxLength;
        nameField.Value = NameFilter.Clean(nameField.Value);
        // Stored before anything is sent: the name stays whatever the server answers.
        PlayerPrefsManager.SetPlayerName(nameField.Value);
        savingIco?.SetActive(true);
        StartRoutine(SaveNameToDatabaseIE());
    }

    private IEnumerator SaveNameToDatabaseIE()
    {
        yield return Wait.ForTask(RankingServer.db_update_name());
        savingIco?.SetActive(false);
        if (mainMenuManager != null) mainMenuManager.CloseChangeNamePanel();
        else Log.Error($"'{Name}' finds no start screen to go back to.");
    }
}
