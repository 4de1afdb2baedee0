/*
 * Exercises the interface system without a window, through scenes built in code: a shared Screen
 * with a button row, a scrolling list and a hidden panel, and two small scenes for sliders and tab
 * order. Tests act through Navigate, SelectNext, Submit, Cancel, clicks or input fed to a step,
 * then read the focus, the hovered widget and the recorded events. After a button opens or closes
 * the panel, they run a step before checking the result.
 */
using System.Numerics;
using Glyphwarden.Engine;

namespace Glyphwarden.Tests.Ui;

/// <summary>Panels over the interface, the focus the keys move, the wheel, the pointer's highlight and the click event.</summary>
public class PanelAndFocusTests
{
    /// <summary>
    /// A row of three buttons (A, B, C at y 20), a list that scrolls under the wheel, and a hidden
    /// panel in the middle with two buttons (Yes, No) and a field.
    /// </summary>
    private sealed class Screen : IDisposable
    {
        public Screen()
        {
            Ui = new UiScene((_, scene) =>
            {
                var canvas = UiScene.Canvas(scene);
                foreach (var (name, x) in new[] { ("A", 20f), ("B", 120f), ("C", 220f) })
                    Add(UiScene.Place(scene, canvas, name, x, 20, 80, 30));
                var list = UiScene.Place(scene, canvas, "List", 20, 300, 200, 50);
                list.AddComponent<Image>();
                list.AddComponent(Scrolls);
                Panel = UiScene.Place(scene, canvas, "Panel", 200, 100, 240, 160);
                Panel.AddComponent<Image>();
                var panel = Panel.AddComponent<UiPanel>();
                Add(UiScene.Place(scene, Panel, "Yes", 20, 100, 80, 30));
                var no = Add(UiScene.Place(scene, Panel, "No", 140, 100, 80, 30));
                Field = UiScene.Place(scene, Panel, "Field", 20, 20, 200, 24).AddComponent<InputField>();
                // Cancel works through the close button, so "No" must be recorded as if it had
                // been pressed. It is also where the focus lands when the panel opens.
                panel.CloseButton = no;
                panel.FirstSelected = no;
                // Hidden last, once its children are in place; the B button shows it later.
                Panel.SetActive(false);
            });
            // Clicks records the system's own event and Events the buttons' listeners, so a test
            // can check that both tell the same story.
            Ui.Runtime.Ui.Clicked += b => Clicks.Add(b.Name);
        }

        private Button Add(GameObject o)
        {
            o.AddComponent<Image>();
            var b = o.AddComponent<Button>();
            var name = o.Name;
            b.AddListener(() => Events.Add(name));
            // Panel is read when the button is pressed, not now, so B can be built before the
            // panel exists.
            if (name == "B") b.AddListener(() => Panel.SetActive(true));
            if (name == "No") b.AddListener(() => Panel.SetActive(false));
            return b;
        }

        public UiScene Ui { get; }
        public UiSystem System => Ui.Runtime.Ui;
        public GameObject Panel { get; private set; } = null!;
        public InputField Field { get; private set; } = null!;
        public ScrollCounter Scrolls { get; } = new();
        public List<string> Events { get; } = new();
        public List<string> Clicks { get; } = new();
        public string? Focus => System.Selected?.Name;

        public void Step() => Ui.Runner.Step();

        public void Dispose() => Ui.Dispose();
    }

    public sealed class ScrollCounter : Component, IScrollHandler
    {
        public float Steps;

        public void OnScroll(float steps) => Steps += steps;
    }

    [Fact]
    public void The_focus_moves_by_direction_and_tab_and_a_panel_keeps_it_until_it_closes()
    {
        using var s = new Screen();
        // The first button has the focus before any key is used.
        Assert.Equal("A", s.Focus);
        Assert.True(s.System.Navigate(NavigationDirection.Right));
        Assert.Equal("B", s.Focus);
        // Nothing lies above the row, so the move reports false and the focus stays on B.
        Assert.False(s.System.Navigate(NavigationDirection.Up));
        s.System.SelectNext();
        Assert.Equal("C", s.Focus);
        // Tab wraps round at both ends: from C on to A, and backwards from A to C.
        s.System.SelectNext();
        Assert.Equal("A", s.Focus);
        s.System.SelectNext(backwards: true);
        Assert.Equal("C", s.Focus);

        s.System.Navigate(NavigationDirection.Left);
        s.System.Submit();
        s.Step();
        Assert.Same(s.Panel.GetComponent<UiPanel>(), s.System.TopPanel);
        Assert.Equal("No", s.Focus);
        // Nothing behind the panel takes the focus.
        for (var i = 0; i < 4; i++) s.System.Navigate(NavigationDirection.Up);
        // The first move up reaches the field, at y 20 in the panel against 100 for the buttons.
        // The others must stay there, although A, B and C lie higher on the screen.
        Assert.Equal("Field", s.Focus);
        Assert.True(s.Field.IsFocused);
        s.System.Navigate(NavigationDirection.Down);
        Assert.False(s.Field.IsFocused);

        Assert.True(s.System.Cancel());
        s.Step();
        Assert.Null(s.System.TopPanel);
        // The focus goes back to B, which held it when the panel opened, and with no panel left
        // Cancel reports false.
        Assert.Equal("B", s.Focus);
        Assert.False(s.System.Cancel());
        Assert.Equal(["B", "No"], s.Events);
        Assert.Equal(s.Events, s.Clicks);
    }

    [Fact]
    public void An_open_panel_keeps_the_pointer_from_everything_it_covers_and_the_screen_round_it()
    {
        using var s = new Screen();
        // A covers x 20 to 100 and y 20 to 50, so this is its centre; the next click hits B and
        // opens the panel.
        s.Ui.Click(60, 35);
        s.Ui.Click(160, 35);
        Assert.Equal(["A", "B"], s.Events);
        s.Step();
        // Outside the panel: no click reaches A.
        s.Ui.Click(60, 35);
        Assert.Null(s.System.WidgetAt(new Vector2(60, 35)));
        // The panel stands at (200, 100) and No at (140, 100) inside it, so No begins at (340,
        // 200) and its centre is (380, 215).
        s.Ui.Click(380, 215);
        Assert.Equal(["A", "B", "No"], s.Events);
    }

    [Fact]
    public void The_wheel_scrolls_what_lies_under_the_pointer_and_the_mouse_highlights_the_button_it_is_over()
    {
        using var s = new Screen();
        s.Ui.Runtime.Input.LastDevice = InputDevice.Mouse;
        s.Ui.Runner.Step(i =>
        {
            // Inside the list, which covers x 20 to 220 and y 300 to 350.
            i.MovePointer(new Vector2(100, 320));
            i.AddScroll(2);
        });
        Assert.Equal(2f, s.Scrolls.Steps);
        s.Ui.Runner.Step(i =>
        {
            i.MovePointer(new Vector2(60, 35));
            i.AddScroll(-1);
        });
        // The wheel turned over A this time, so the list must not have received the -1; its sum
        // would then be 1.
        Assert.Equal(2f, s.Scrolls.Steps);
        Assert.Equal("A", s.System.Hovered?.Name);
        // The pointer still rests on A; the change of device alone must clear the highlight.
        s.Ui.Runtime.Input.LastDevice = InputDevice.Keyboard;
        s.Step();
        Assert.Null(s.System.Hovered);
    }

    [Fact]
    public void On_a_slider_left_and_right_move_its_value_by_a_tenth_of_its_range()
    {
        using var ui = new UiScene((_, scene) =>
        {
            var canvas = UiScene.Canvas(scene);
            UiScene.Place(scene, canvas, "Slider", 20, 20, 200, 16).AddComponent(new Slider { MaxValue = 2 });
        });
        var slider = ui.Runtime.FindComponent<Slider>()!;
        ui.Runtime.Ui.Navigate(NavigationDirection.Right);
        ui.Runtime.Ui.Navigate(NavigationDirection.Right);
        // The range is 2, so a step is 0.2 and two steps from zero give 0.4. Four decimals leave
        // room for float rounding.
        Assert.Equal(0.4f, slider.Value, 4);
        ui.Runtime.Ui.Navigate(NavigationDirection.Left);
        Assert.Equal(0.2f, slider.Value, 4);
    }

    [Fact]
    public void Tab_reads_the_widgets_row_by_row_from_the_left_whatever_order_they_are_drawn_in()
    {
        // An options screen drawn as two switches, then two sliders beside them, then a close button
        // at the top right; a slider is lower than its switch, yet reads on its row.
        using var ui = new UiScene((_, scene) =>
        {
            var canvas = UiScene.Canvas(scene);
            foreach (var (name, y) in new[] { ("Music Switch", 184f), ("Sound Switch", 224f) })
            {
                var o = UiScene.Place(scene, canvas, name, 184, y, 24, 24);
                o.AddComponent<Image>();
                o.AddComponent<Button>();
            }
            // Each slider shares its switch's centre line: 184 + 12 and 188 + 8 are both 196,
            // which puts them on one row.
            foreach (var (name, y) in new[] { ("Music Slider", 188f), ("Sound Slider", 228f) })
                UiScene.Place(scene, canvas, name, 308, y, 152, 16).AddComponent<Slider>();
            var close = UiScene.Place(scene, canvas, "Close", 444, 80, 28, 28);
            close.AddComponent<Image>();
            close.AddComponent<Button>();
        });
        var system = ui.Runtime.Ui;
        string[] reading = ["Close", "Music Switch", "Music Slider", "Sound Switch", "Sound Slider"];
        var seen = new List<string>();
        // As many steps as there are widgets, so a widget visited twice would leave another one
        // out.
        for (var i = 0; i < reading.Length; i++)
        {
            system.SelectNext();
            seen.Add(system.Selected!.Name);
        }
        // From wherever the focus began, one round visits each in reading order.
        var from = seen.IndexOf("Close");
        // Turns the round so that it starts at Close. If Close came fourth, the last two names are
        // put before the first three.
        Assert.Equal(reading, seen.Skip(from).Concat(seen.Take(from)));
        system.SelectNext(backwards: true);
        // Adding the length before the remainder keeps the index from going negative: one step
        // back from Close, index 0, gives (0 + 5 - 1) % 5 = 4, the Sound Slider.
        Assert.Equal(reading[(Array.IndexOf(reading, seen[^1]) + reading.Length - 1) % reading.Length], system.Selected!.Name);
    }
}
