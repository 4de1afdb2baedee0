using Glyphwarden.Adventure;
using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>A language button: stores its language and loads the scene again, so every label translates anew.</summary>
public class SelectLang : Component
{
    /// <summary>The language code the button selects ("en", "pl", "ru" or "de").</summary>
    public string lang = "";
    public Button? button;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnStart() => button?.AddListener(SetLanguage);

    private void SetLanguage()
    {
        if (lang.Length == 0)
        {
            Log.Info("empty");
            return;
        }
        PlayerPrefsManager.SetLanguageKey(lang);
        Runtime.Scenes.LoadScene(Runtime.ActiveScene.Name);
    }
}
