/*
 * Drives InputField through simulated pointer and keyboard frames and checks its text, caret and
 * focus. Form builds two fields, one above the other, over a background image on a single canvas.
 * Most tests click a field first, because typed text only reaches the field that holds the focus.
 * Each UiScene call runs its frames before returning, so an assertion can follow it directly.
 */
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

public class InputFieldTests
{
    private sealed class Form : IDisposable
    {
        public Form()
        {
            // The callback runs inside the UiScene constructor, before Ui is assigned, so it may
            // use only the scene it is handed.
            Ui = new UiScene((_, scene) =>
            {
                var canvas = UiScene.Canvas(scene);
                Name = UiScene.Place(scene, canvas, "Name", 0, 0, 200, 30).AddComponent<InputField>();
                Mail = UiScene.Place(scene, canvas, "Mail", 0, 50, 200, 30).AddComponent<InputField>();
                // Covers y 100 to 360, so the click at (300, 200) hits an image that takes no
                // text.
                UiScene.Place(scene, canvas, "Background", 0, 100, 640, 260).AddComponent<Image>();
            });
        }

        public UiScene Ui { get; }
        public InputField Name { get; private set; } = null!;
        public InputField Mail { get; private set; } = null!;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_click_focuses_a_field_and_a_click_elsewhere_lets_it_go()
    {
        using var f = new Form();
        // No field has the focus yet; the final comparison with "Ann" shows this text was dropped.
        f.Ui.Type("lost");
        f.Ui.Click(10, 10);
        Assert.True(f.Name.IsFocused);
        f.Ui.Type("Ann");
        f.Ui.Click(10, 60);
        Assert.False(f.Name.IsFocused);
        Assert.True(f.Mail.IsFocused);
        f.Ui.Type("a@b");
        f.Ui.Click(300, 200);
        Assert.Null(f.Ui.Runtime.Ui.Focused);
        f.Ui.Type("nowhere");
        Assert.Equal(("Ann", "a@b"), (f.Name.Value, f.Mail.Value));
    }

    [Fact]
    public void Letters_of_any_script_go_in_at_the_caret_and_backspace_removes_the_one_before_it()
    {
        using var f = new Form();
        f.Ui.Click(10, 10);
        f.Ui.Type("Zoë Łódź Straße");
        // Six backspaces remove "Straße" and leave the space before it, where the next word goes
        // in.
        f.Ui.Type("", backspaces: 6);
        f.Ui.Type("Иван");
        Assert.Equal("Zoë Łódź Иван", f.Name.Value);

        // Caret 3 is just after "Zoë". The \b deletes the "ë", the tab and line break are dropped,
        // and "é" goes in, so the caret runs 3, 2, 3.
        f.Name.Caret = 3;
        f.Ui.Type("\b\té\r\n");
        Assert.Equal("Zoé Łódź Иван", f.Name.Value);
        Assert.Equal(3, f.Name.Caret);

        // A letter outside the basic plane is one letter to the caret and to backspace.
        f.Name.Value = "ab";
        f.Ui.Type("😀");
        // The emoji fills two UTF-16 units, indices 2 and 3, so caret 3 would split it and is
        // moved back to 2.
        f.Name.Caret = 3;
        Assert.Equal(2, f.Name.Caret);
        f.Name.Caret = 4;
        f.Ui.Type("", backspaces: 1);
        Assert.Equal("ab", f.Name.Value);
    }

    [Fact]
    public void The_character_limit_cuts_whatever_is_typed_or_set()
    {
        using var f = new Form();
        f.Name.CharacterLimit = 5;
        f.Ui.Click(10, 10);
        f.Ui.Type("abc");
        // Three of five places are taken, so only "de" fits.
        f.Ui.Type("defgh");
        Assert.Equal("abcde", f.Name.Value);
        // At caret 0 there is nothing to delete, so the text stays full and "Z" is refused.
        f.Name.Caret = 0;
        f.Ui.Type("", backspaces: 1);
        f.Ui.Type("Z");
        Assert.Equal("abcde", f.Name.Value);

        f.Name.Value = "Łukasz Nowak";
        Assert.Equal("Łukas", f.Name.Value);
        f.Name.CharacterLimit = 4;
        f.Name.Value = "ab😀c";
        Assert.Equal("ab😀", f.Name.Value);
        // The limit counts UTF-16 units. Cutting these five at 4 would halve the emoji, so it is
        // dropped whole and three remain.
        f.Name.Value = "abc😀";
        Assert.Equal("abc", f.Name.Value);
    }

    [Fact]
    public void Raising_the_limit_before_writing_back_keeps_the_first_characters_of_what_is_written()
    {
        // The name form: a longer text typed under no limit, then limit 20 and the cleaned text written back.
        using var f = new Form();
        f.Name.Value = "Jean-Émile de la Fontaine-Dupont";
        f.Name.CharacterLimit = 20;
        // Setting a limit does not shorten text already there; only the next write is cut.
        Assert.Equal("Jean-Émile de la Fontaine-Dupont", f.Name.Value);
        f.Name.Value = "JeanEmile de la FontaineDupont";
        Assert.Equal("JeanEmile de la Font", f.Name.Value);
    }

    [Fact]
    public void A_field_built_focused_receives_typing_from_its_first_frame()
    {
        InputField? field = null;
        using var ui = new UiScene((_, scene) =>
            field = UiScene.Place(scene, UiScene.Canvas(scene), "Name", 0, 0, 200, 30)
                .AddComponent(new InputField { Value = "Gracz", IsFocused = true, CharacterLimit = 8 }));
        ui.Type("owski");
        // "Gracz" uses five of the eight places, so "ows" is all that fits, added at the end.
        Assert.Equal("Graczows", field!.Value);
    }

    [Fact]
    public void A_field_switched_off_loses_the_focus()
    {
        using var f = new Form();
        f.Ui.Click(10, 10);
        f.Name.GameObject.SetActive(false);
        Assert.False(f.Name.IsFocused);
        // Switching the object back on does not restore the focus, so the "x" goes nowhere.
        f.Name.GameObject.SetActive(true);
        f.Ui.Type("x");
        Assert.Equal("", f.Name.Value);
    }
}
