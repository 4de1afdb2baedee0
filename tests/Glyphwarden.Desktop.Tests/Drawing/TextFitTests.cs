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
    private static readonly string[] prefabs = ["Prefabs/PausePanel", "Prefabs/EndPanel", "Prefabs/ControlsPanel"];

    /// <summary>The frame of each stretched interface picture, in its own pixels: (border, width, height).</summary>
    private static readonly Dictionary<string, (float Border, float Width, float Height)> borders = new()
    {
        ["ui_button"] = (2, 96, 24),
        ["ui_panel"] = (4, 320, 200),
        ["ui_input"] = (2, 160, 20),
        ["ui_slot"] = (3, 36, 36),
    };

    /// <summary>A label, and the visible plate it sits on: the drawn picture under it, less the picture's frame as drawn.</summary>
    private sealed record Label(string Name, string Text, float Size, TextAlignment Alignment, UiBox Box, UiBox Plate, bool OnButton);

    /// <summary>Every label shown with every panel open, in a language, after the labels have translated.</summary>
    private static List<Label> Labels(string language)
    {
        using var dir = new TempDir();
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, new Log { Capture = true, WriteToStandardError = false });
        var runtime = session.Runtime;
        var runner = new HeadlessRunner(runtime);
        runner.Run(2);
        PlayerPrefsManager.SetLanguageKey(language);
        var found = new List<Label>();
        void Collect()
        {
            var layout = runtime.Ui.Layout();
            var boxes = new Dictionary<GameObject, UiBox>();
            foreach (var e in layout) boxes[e.Object] = e.Box;
            foreach (var e in layout)
            {
                if (e.Object.GetComponent<Text>() is not { Enabled: true } t || t.PlainText.Length == 0) continue;
                var plate = e.Box;
                var onButton = false;
                for (var o = e.Object; o != null; o = o.Parent)
                    if (o.GetComponent<Image>() is { Enabled: true, Picture: { } picture } && boxes.TryGetValue(o, out var drawn))
                    {
                        var (border, w, h) = borders.GetValueOrDefault(picture.Name.Replace("_pressed", ""));
                        var bx = w > 0 ? border * drawn.Width / w : 0;
                        var by = h > 0 ? border * drawn.Height / h : 0;
                        // A pixel of the face to spare on each side, so that no letter touches the frame.
                        plate = new UiBox(drawn.X + bx + 1, drawn.Y + by + 1, drawn.Width - 2 * bx - 2, drawn.Height - 2 * by - 2);
                        onButton = o.GetComponent<Button>() != null;
                        break;
                    }
                found.Add(new Label($"{runtime.ActiveScene.Name}/{e.Object.Name}", t.PlainText, t.FontSize, t.Alignment, e.Box, plate, onButton));
            }
        }

        runtime.Scenes.LoadScene(GameContent.StartScene);
        runner.Run(2);
        // Each panel on its own, as the player sees it.
        foreach (var panel in runtime.FindComponents<UiPanel>(includeInactive: true).Select(p => p.GameObject).ToList())
        {
            panel.SetActive(true);
            for (var p = panel.Parent; p != null; p = p.Parent) p.SetActive(true);
            foreach (var inner in panel.GetComponentsInChildren<Component>(includeInactive: true).Select(c => c.GameObject).Distinct()) inner.SetActive(true);
            runner.Run(1);
            Collect();
            panel.SetActive(false);
        }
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
            runner.Run(1);
        }
        Collect();
        return found;
    }

    /// <summary>
    /// Each label, laid out as the window draws it (wrapped at its rectangle, aligned in it), stays
    /// inside its own rectangle and inside the visible plate under it (a button's or panel's face,
    /// inside its frame), in every language with the game's font; and a heading, or a label whose
    /// rectangle holds a single line, never wraps, nor does any label tear a short word off a line.
    /// </summary>
    [Fact]
    public void Every_label_fits_the_plate_it_is_drawn_on_in_every_language()
    {
        var root = GameContent.FindContentRoot();
        using var fonts = new FontBook(root, new Log { Capture = true, WriteToStandardError = false });
        var misfits = new List<string>();
        foreach (var language in Constans.Languages)
            foreach (var label in Labels(language).Distinct())
            {
                var (name, text, size, alignment, box, plate) = (label.Name, label.Text, label.Size, label.Alignment, label.Box, label.Plate);
                var font = fonts.Get(size)!;
                var lines = TextLayout.Lay([new TextRun(text, Color.White)], s => font.MeasureString(s).X, box.Width);
                var height = TextLayout.Height(lines.Count, font.LineHeight);
                var (h, v) = ((int)alignment % 3, (int)alignment / 3);
                var top = v switch { 0 => box.Y, 1 => box.Y + (box.Height - height) / 2, _ => box.Y + box.Height - height };
                var left = float.MaxValue;
                var right = float.MinValue;
                foreach (var line in lines)
                {
                    var width = font.MeasureString(string.Concat(line.Pieces.Select(p => p.Text)).TrimEnd()).X;
                    var x = h switch { 0 => box.X, 1 => box.X + (box.Width - line.Width) / 2, _ => box.X + box.Width - line.Width };
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + width);
                }
                // What shows is what lies on the plate (a label without one is its own plate).
                var bounds = plate;
                var limitRight = plate.X + plate.Width;
                var limitBottom = plate.Y + plate.Height;
                // Headings and one-line rectangles never wrap; elsewhere a wrap is meant when every
                // line keeps a word of its own (a lone "1" torn from "Spiel 1" is not meant).
                var singleLine = size >= 16 || box.Height < TextLayout.Height(2, font.LineHeight);
                var torn = lines.Count > 1 && lines.Any(l => string.Concat(l.Pieces.Select(p => p.Text)).Trim().Length is > 0 and < 3);
                var problem =
                    left < bounds.X - 0.5f || right > limitRight + 0.5f ? $"runs {Math.Max(bounds.X - left, right - limitRight):0.#} px past its plate"
                    : top < bounds.Y - 0.5f || top + height > limitBottom + 0.5f ? $"needs {height:0} px of height, its plate has {limitBottom - bounds.Y:0}"
                    : (singleLine || torn) && lines.Count > 1 ? $"wraps onto {lines.Count} lines"
                    : null;
                if (problem != null)
                    misfits.Add($"{language} {name}: \"{text.Replace("\n", "\\n")}\" {problem} (label {box.Width:0} x {box.Height:0}, plate {plate.Width:0} x {plate.Height:0})");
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
        Assert.Empty(Constans.Keys.Intersect(GameTexts.Keys));

        // Every label the start screen and the prefabs draw translates, unless it holds no words.
        using var dir = new TempDir();
        using var session = GameSession.Start(new LaunchOptions { DataDir = dir.Path }, null, null, new Log { Capture = true, WriteToStandardError = false });
        var runner = new HeadlessRunner(session.Runtime);
        runner.Run(2);
        var untranslated = session.Runtime.FindComponents<Text>(includeInactive: true)
            .Where(t => t.GetComponent<Translate>() == null && t.GetComponent<Glyphwarden.Audio.SoundButtonTextLabelManager>() == null)
            .Where(t => t.Value.Trim().Length > 1 && t.Value.Any(char.IsLetter) && t.Name is not ("Info Panel Title" or "English Label" or "Polski Label" or "Русский Label" or "Deutsch Label"))
            .Where(t => t.Name != "Message Error")
            // The timer switch writes its own translated label.
            .Where(t => t.GameObject.Parent?.GetComponent<Glyphwarden.Audio.SpeedRunTimerSwitch>() == null)
            .Select(t => $"{t.Name}: {t.Value}").ToList();
        Assert.Empty(untranslated);
    }
}
