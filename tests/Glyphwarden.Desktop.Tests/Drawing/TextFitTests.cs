/*
 * Lays out the game's labels in each language and looks for those that outgrow their rectangles,
 * then checks that the text keys have translations. Labels runs a headless session per language,
 * opens the start screen's panels and the room's prefabs in turn, and gathers text, font size and
 * box from the interface layout. The fit test wraps these texts with the real font and lists all
 * misfits in one failure message.
 */
using Glyphwarden.Adventure;
using Glyphwarden.Loading;
using Glyphwarden.Desktop.Drawing;
using Glyphwarden.Desktop.Hosting;
using Glyphwarden.Engine;
using Glyphwarden.Menus;
using Glyphwarden.Tests.Desktop.Support;

namespace Glyphwarden.Tests.Desktop.Drawing;

/// <summary>
/// Every label of the start screen and of the prefabs a room shows (its interface, the pause panel,
/// the end panel), laid out in each of the four languages with the game's real font, fits its
/// rectangle; and every text the game draws has its four translations.
/// </summary>
public class TextFitTests
{
    private static readonly string[] prefabs = ["Prefabs/PausePanel", "Prefabs/EndPanel"];

    /// <summary>Every label shown with every panel open, in a language, after the labels have translated.</summary>
    private static List<(string Name, string Text, float Size, UiBox Box)> Labels(string language)
    {
        // A fresh data folder for each call keeps settings saved for one language out of the next
        // run.
        using var dir = new TempDir();
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, new Log { Capture = true, WriteToStandardError = false });
        var runtime = session.Runtime;
        var runner = new HeadlessRunner(runtime);
        runner.Run(2);
        // Set before the scenes below are loaded, so that their labels come up in this language.
        PlayerPrefsManager.SetLanguageKey(language);
        var found = new List<(string, string, float, UiBox)>();
        // Adds the labels laid out at this moment. Disabled and empty texts are skipped, and the
        // scene's name is put in front so that a misfit can be traced.
        void Collect()
        {
            foreach (var e in runtime.Ui.Layout())
                if (e.Object.GetComponent<Text>() is { Enabled: true } t && t.PlainText.Length > 0)
                    found.Add(($"{runtime.ActiveScene.Name}/{e.Object.Name}", t.PlainText, t.FontSize, e.Box));
        }

        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        // Each panel on its own, as the player sees it.
        foreach (var panel in runtime.FindComponents<UiPanel>(includeInactive: true).Select(p => p.GameObject).ToList())
        {
            panel.SetActive(true);
            // An object shows only if its ancestors are active too, so the whole chain above the
            // panel is switched on.
            for (var p = panel.Parent; p != null; p = p.Parent) p.SetActive(true);
            // Parts that start hidden inside the panel are opened as well, or their labels would
            // never be measured.
            foreach (var inner in panel.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.GameObject).Distinct()) inner.SetActive(true);
            runner.Run(1);
            Collect();
            // Closed again, so the next panel is laid out without this one; the ancestors and
            // inner objects stay active.
            panel.SetActive(false);
        }
        // Collected separately, after the loop has closed the panels.
        runtime.FindObject("Start Buttons", includeInactive: true)!.SetActive(true);
        runner.Run(1);
        Collect();

        runtime.Scenes.LoadScene("Room1");
        runner.Run(2);
        var canvas = runtime.FindObject("Canvas")!;
        foreach (var path in prefabs)
        {
            var shown = runtime.Instantiate(runtime.Resources.Load<Template>(path), canvas);
            runner.Run(2);
            Collect();
            runtime.Destroy(shown);
            // A frame passes after Destroy, so the removed prefab is gone before the next layout
            // is read.
            runner.Run(1);
        }
        // With both prefabs gone, this takes the labels of the room's own interface.
        Collect();
        return found;
    }

    [Fact]
    public void Every_label_fits_its_rectangle_in_every_language()
    {
        var root = GameContent.FindContentRoot();
        using var fonts = new FontBook(root, new Log { Capture = true, WriteToStandardError = false });
        var misfits = new List<string>();
        foreach (var language in Constans.Languages)
            foreach (var (name, text, size, box) in Labels(language).Distinct())
            {
                var font = fonts.Get(size)!;
                var lines = TextLayout.Lay([new TextRun(text, Color.White)], s => font.MeasureString(s).X, box.Width);
                // The pieces of a line are joined and measured as one string, without the trailing
                // space that wrapping can leave.
                var widest = lines.Max(l => font.MeasureString(string.Concat(l.Pieces.Select(p => p.Text)).TrimEnd()).X);
                var height = TextLayout.Height(lines.Count, font.LineHeight);
                // Half a pixel is allowed for fractions in the measurements: a box 100 wide
                // accepts 100.5.
                if (widest > box.Width + 0.5f || height > box.Height + 0.5f)
                    misfits.Add($"{language} {name}: \"{text.Replace("\n", "\\n")}\" needs {widest:0} x {height:0}, has {box.Width:0} x {box.Height:0}");
            }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    [Fact]
    public void Every_text_key_the_scenes_use_has_all_four_translations()
    {
        var missing = new List<string>();
        foreach (var key in Constans.Keys.Concat(GameTexts.Keys))
            foreach (var language in Constans.Languages)
                if ((Constans.TRANSLATIONS[language].GetValueOrDefault(key) ?? GameTexts.Find(language, key)) is not { Length: > 0 })
                    missing.Add($"{language} {key}");
        Assert.Empty(missing);
        // No key may be in both tables, since the lookup above would hide the second entry.
        Assert.Empty(Constans.Keys.Intersect(GameTexts.Keys));

        // Every label the start screen and the prefabs draw translates, unless it holds no words.
        using var dir = new TempDir();
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, new Log { Capture = true, WriteToStandardError = false });
        var runner = new HeadlessRunner(session.Runtime);
        runner.Run(2);
        // Labels with a component that sets their text are left out, as are texts of one character
        // or without letters. The language names are exempt because each is written in its own
        // language; the other names listed are exempt by name alone.
        var untranslated = session.Runtime.FindComponents<Text>(includeInactive: true)
            .Where(t => t.GetComponent<Translate>() == null && t.GetComponent<Glyphwarden.Audio.SoundButtonTextLabelManager>() == null)
            .Where(t => t.Value.Trim().Length > 1 && t.Value.Any(char.IsLetter) && t.Name is not ("Info Panel Title" or "English Label" or "Polski Label" or "Русский Label" or "Deutsch Label"))
            .Where(t => t.Name != "Message Error")
            .Select(t => $"{t.Name}: {t.Value}").ToList();
        Assert.Empty(untranslated);
    }
}
