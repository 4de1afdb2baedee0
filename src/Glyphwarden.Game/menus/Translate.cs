using Glyphwarden.Engine;

namespace Glyphwarden.Menus;

/// <summary>
/// A translated label: when it starts, its text becomes the text of <see cref="translateKey"/> in
/// the current language. A language without a table leaves the scene's text as it is; a later
/// change of language shows once the scene is loaded again.
/// </summary>
public class Translate : Component
{
    public Text? text;
    public string translateKey = "";

    protected override void OnStart()
    {
        text = GetComponent<Text>();
        if (text == null) return;
        if (Constans.GetTranslation(translateKey) is { } translated) text.Value = translated;
    }
}
